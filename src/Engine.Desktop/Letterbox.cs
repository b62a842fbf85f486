using Microsoft.Xna.Framework;

namespace Quiz.Engine.Desktop;

/// <summary>
/// Fits the design area into a window keeping its aspect ratio: one scale for both axes and
/// bars on the sides or at the top and bottom, the design centred between them.
/// </summary>
public readonly struct Letterbox
{
    public Letterbox(int windowWidth, int windowHeight, float designWidth, float designHeight)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        DesignWidth = designWidth;
        DesignHeight = designHeight;
        Scale = Math.Min(WindowWidth / designWidth, WindowHeight / designHeight);
        OffsetX = (WindowWidth - designWidth * Scale) / 2f;
        OffsetY = (WindowHeight - designHeight * Scale) / 2f;
    }

    public int WindowWidth { get; }
    public int WindowHeight { get; }
    public float DesignWidth { get; }
    public float DesignHeight { get; }

    /// <summary>Window pixels per design unit.</summary>
    public float Scale { get; }

    /// <summary>Left edge of the design area in window pixels.</summary>
    public float OffsetX { get; }

    /// <summary>Top edge of the design area in window pixels.</summary>
    public float OffsetY { get; }

    /// <summary>The design area in window pixels, rounded outwards to whole pixels.</summary>
    public Rectangle Viewport
    {
        get
        {
            int left = (int)MathF.Floor(OffsetX), top = (int)MathF.Floor(OffsetY);
            int right = (int)MathF.Ceiling(OffsetX + DesignWidth * Scale), bottom = (int)MathF.Ceiling(OffsetY + DesignHeight * Scale);
            return new Rectangle(left, top, right - left, bottom - top);
        }
    }

    /// <summary>A window pixel as design units from the design area's top-left corner, y down.</summary>
    public Vector2 ToDesign(float windowX, float windowY) => new((windowX - OffsetX) / Scale, (windowY - OffsetY) / Scale);

    /// <summary>A design point (top-left origin, y down) as window pixels.</summary>
    public Vector2 ToWindow(float designX, float designY) => new(OffsetX + designX * Scale, OffsetY + designY * Scale);

    /// <summary>True when the window pixel lies on the design area rather than on a bar.</summary>
    public bool Contains(float windowX, float windowY)
    {
        var p = ToDesign(windowX, windowY);
        return p.X >= 0 && p.Y >= 0 && p.X <= DesignWidth && p.Y <= DesignHeight;
    }
}
