using System.Diagnostics;
using Quiz.Engine.Desktop;
using StbImageSharp;

namespace Quiz.App.Tests;

/// <summary>Starts the game program in a window (under the test run's virtual display) and reads its screenshot.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("quiz-app-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    private ImageResult RunApp(int width, int height)
    {
        var shot = Path.Combine(m_folder, $"shot-{width}x{height}.png");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false }.WithIsolatedServers();
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quiz.App.dll"));
        foreach (var a in new[] { "--frames", "5", "--screenshot", shot, "--size", $"{width}x{height}", "--data", Path.Combine(m_folder, "data"), "--demo" })
            start.ArgumentList.Add(a);
        start.Environment["ALSOFT_DRIVERS"] = "null";
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not close within 60 s after its frames");
        }
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {stderr.Result}");
        Assert.True(File.Exists(shot), "no screenshot was written");
        return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
    }

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>Pixels inside the design rectangle that are near white, as in the title's strokes.</summary>
    private static int BrightPixels(ImageResult image, Letterbox box, System.Drawing.RectangleF area)
    {
        var a = box.ToWindow(area.X, area.Y);
        var b = box.ToWindow(area.Right, area.Bottom);
        int count = 0;
        for (int y = (int)a.Y; y < (int)b.Y; y++)
        {
            for (int x = (int)a.X; x < (int)b.X; x++)
            {
                var p = Pixel(image, x, y);
                if (p.R > 200 && p.G > 200 && p.B > 200)
                    count++;
            }
        }

        return count;
    }

    // The title's rect in design units from the top-left corner, y down, as the window draws it.
    private static readonly System.Drawing.RectangleF TitleArea = new(
        DemoStartScene.TitleRect.X, 1334 - DemoStartScene.TitleRect.Y - DemoStartScene.TitleRect.Height,
        DemoStartScene.TitleRect.Width, DemoStartScene.TitleRect.Height);

    [Theory]
    [InlineData(562, 1000)] // the starting size
    [InlineData(900, 800)] // wider than the design: bars at the sides
    public void TheTitleIsDrawnInWhiteOverTheBlueBackground(int width, int height)
    {
        var image = RunApp(width, height);
        Assert.Equal((width, height), (image.Width, image.Height));
        var box = new Letterbox(width, height, 750, 1334);

        // Background: the deep blue of the design, just beside the title.
        var beside = box.ToWindow(30, TitleArea.Y + 50);
        var background = Pixel(image, (int)beside.X, (int)beside.Y);
        Assert.True(background.B > 100 && background.R < 80, $"background at {beside} is {background}");

        // Seven Chinese characters at a large size cover a good part of their box with white strokes.
        int area = (int)(TitleArea.Width * TitleArea.Height * box.Scale * box.Scale);
        int bright = BrightPixels(image, box, TitleArea);
        Assert.InRange(bright, area / 20, area / 2);

        // The same box moved into the empty band above the title holds nothing bright.
        var above = new System.Drawing.RectangleF(TitleArea.X, 20, TitleArea.Width, 100);
        Assert.Equal(0, BrightPixels(image, box, above));

        if (box.OffsetX >= 2)
        {
            // The bars beside the design area are not the design's background.
            var bar = Pixel(image, 0, height / 2);
            Assert.NotEqual(background, bar);
        }
    }
}

/// <summary>Game windows share the display's mouse and keyboard focus: one test at a time.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "game windows";
}
