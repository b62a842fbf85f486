/*
 * Checks which clips a SoundPlayer agrees to play, against wave files written into a temporary
 * folder of the test's own. The tests must pass on machines with and without a sound device, so a
 * successful play is expected to equal HasDevice rather than true. Each player is disposed when
 * its test method ends, before Dispose deletes the folder.
 */
namespace Quiz.Engine.Desktop.Tests;

public sealed class SoundPlayerTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("quiz-sounds-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    /// <summary>
    /// Writes a mono 16-bit PCM wave file of 2205 samples at 22050 Hz, a tenth of a second.
    /// </summary>
    private void WriteClick(string name)
    {
        const int rate = 22050, samples = 2205;
        using var w = new BinaryWriter(File.Create(Path.Combine(m_folder, name + ".wav")));
        // The u8 literals go out as bare bytes; writing a string instead would put a length prefix
        // before the tag and spoil the header.
        w.Write("RIFF"u8);
        // The RIFF size counts what follows it: 36 header bytes plus 4410 bytes of samples, 4446
        // here.
        w.Write(36 + samples * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        // A sine that fades linearly towards zero, so the clip ends without a jump.
        for (int i = 0; i < samples; i++)
            w.Write((short)(Math.Sin(i * 0.2) * 8000 * (1 - i / (double)samples)));
    }

    [Fact]
    public void AClipInTheFolderPlaysByName()
    {
        WriteClick("ButtonClick");
        using var player = new SoundPlayer(m_folder);
        bool played = player.Play("ButtonClick");
        // Without any sound device the player must stay silent rather than fail.
        Assert.Equal(player.HasDevice, played);
        // The name is recorded even when there is no device to play it.
        Assert.Equal("ButtonClick", player.LastClip);
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("../ButtonClick")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void NamesThatAreNoClipInTheFolderPlayNothing(string name)
    {
        WriteClick("ButtonClick");
        using var player = new SoundPlayer(Path.Combine(m_folder));
        Assert.False(player.Play(name));
    }

    [Fact]
    public async Task ClipsLoadedInTheBackgroundPlayAsOnesLoadedOnTheSpot()
    {
        WriteClick("ButtonClick");
        // Three bytes cannot hold a wave header. The preload has to get past this file, since
        // awaiting a faulted task would throw.
        File.WriteAllBytes(Path.Combine(m_folder, "Broken.wav"), [1, 2, 3]);
        using var player = new SoundPlayer(m_folder);
        var preload = player.PreloadInBackground();
        // Plays may come while the preload runs: they take turns.
        bool played = player.Play("ButtonClick");
        // The time limit turns a preload that hangs into a failing test.
        await preload.WaitAsync(TimeSpan.FromSeconds(30));
        // A second request must hand back the same task rather than start another load.
        Assert.Same(preload, player.PreloadInBackground());
        Assert.Equal(player.HasDevice, played);
        Assert.Equal(player.HasDevice, player.Play("ButtonClick"));
        Assert.False(player.Play("Broken"));
    }

    [Fact]
    public void ADamagedFilePlaysNothingAndDoesNotThrow()
    {
        File.WriteAllBytes(Path.Combine(m_folder, "Broken.wav"), [1, 2, 3]);
        using var player = new SoundPlayer(m_folder);
        Assert.False(player.Play("Broken"));
        // Asked twice, because the second call meets whatever state the failed load left in the
        // player.
        Assert.False(player.Play("Broken"));
    }
}
