namespace Quiz.Engine.Desktop;

/// <summary>How the desktop window starts and, for tests, when it stops.</summary>
public sealed class DesktopOptions
{
    /// <summary>Starting client size in pixels: portrait, small enough for a 1080p screen.</summary>
    public int Width { get; set; } = 562;
    public int Height { get; set; } = 1000;

    /// <summary>The window's title; the App gives it the game's name.</summary>
    public string Title { get; set; } = "";

    /// <summary>Design size in layout units that the window fits with its aspect kept: the game's (its scene's
    /// reference size), which the caller gives.</summary>
    public required float DesignWidth { get; set; }
    public required float DesignHeight { get; set; }

    /// <summary>Frames per second the loop aims for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>When above 0: draw this many frames, save <see cref="ScreenshotPath"/> if set, then close.
    /// Such runs step a fixed 1/<see cref="TargetFrameRate"/> s per frame so that they are repeatable.</summary>
    public int Frames { get; set; }

    public string? ScreenshotPath { get; set; }
}
