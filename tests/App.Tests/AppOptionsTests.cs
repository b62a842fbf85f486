/*
 * Pins down how AppOptions.Parse turns command-line arguments into settings: defaults, full paths
 * for files and folders, and error messages that quote the faulty part. Frames is 0 without
 * arguments but 1 when only a screenshot is asked for.
 */
namespace Quiz.App.Tests;

public class AppOptionsTests
{
    [Fact]
    public void CountedRunsWithAScreenshot()
    {
        var o = AppOptions.Parse(["--frames", "12", "--screenshot", "out.png", "--size", "640x1136", "--data", "d", "--demo"]);
        Assert.True(o.Demo);
        Assert.Equal(Path.GetFullPath("d"), o.DataFolder);
        Assert.Equal(12, o.Frames);
        Assert.Equal(Path.GetFullPath("out.png"), o.ScreenshotPath);
        Assert.Equal((640, 1136), (o.Width, o.Height));
    }

    [Fact]
    public void AScreenshotAloneDrawsOneFrame() => Assert.Equal(1, AppOptions.Parse(["--screenshot", "a.png"]).Frames);

    [Fact]
    public void NoArgumentsRunTheWindowUntilClosed()
    {
        var o = AppOptions.Parse([]);
        Assert.Equal(0, o.Frames);
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.ServerAddress);
        Assert.Null(o.DataFolder);
        Assert.False(o.Demo);
        Assert.False(o.DevScene);
    }

    [Fact]
    public void TheDeveloperSceneIsAskedForByName() => Assert.True(AppOptions.Parse(["--dev-scene"]).DevScene);

    /// <summary>
    /// Each row is split at spaces, so a lone "--frames" becomes one argument with no value after
    /// it. "640" is quoted whole because it has no height, while "0x100" is cut at the x and only
    /// its width '0' is quoted. Contains leaves the rest of the message free.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames 0", "--frames: '0'")]
    [InlineData("--frames -3", "--frames: '-3'")]
    [InlineData("--frames 1e3", "--frames: '1e3'")]
    [InlineData("--size 640", "--size: '640'")]
    [InlineData("--size 0x100", "--size: '0'")]
    [InlineData("--fullscreen", "unknown argument '--fullscreen'")]
    public void WrongArgumentsAreNamed(string args, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => AppOptions.Parse(args.Split(' ')));
        Assert.Contains(message, e.Message);
    }
}
