/*
 * Checks how a window of any shape is fitted around the 750 by 1334 design, and how points convert
 * between the two.
 */
namespace Quiz.Engine.Desktop.Tests;

public class LetterboxTests
{
    /// <summary>
    /// The smaller of w / 750 and h / 1334 is the scale, and the space left over is halved. For
    /// 1500 by 1334 that is min(2, 1) = 1, leaving (1500 - 750) / 2 = 375 a side.
    /// </summary>
    [Theory]
    // window w, h -> scale, bar left, bar top
    [InlineData(750, 1334, 1.0, 0.0, 0.0)]
    [InlineData(375, 667, 0.5, 0.0, 0.0)]
    [InlineData(1500, 1334, 1.0, 375.0, 0.0)] // too wide: bars at the sides
    [InlineData(750, 2000, 1.0, 0.0, 333.0)] // too tall: bars above and below
    [InlineData(562, 1000, 0.7493, 0.0, 0.0)]
    public void TheDesignIsScaledUniformlyAndCentred(int w, int h, double scale, double left, double top)
    {
        var box = new Letterbox(w, h, 750, 1334);
        Assert.Equal(scale, box.Scale, 3);
        Assert.Equal(left, box.OffsetX, 0);
        Assert.Equal(top, box.OffsetY, 0);
        Assert.True(box.Viewport.Width <= w && box.Viewport.Height <= h);
    }

    [Fact]
    public void WindowPixelsMapToDesignUnitsAndBack()
    {
        var box = new Letterbox(1500, 1334, 750, 1334);
        Assert.Equal(new Microsoft.Xna.Framework.Vector2(0, 0), box.ToDesign(375, 0));
        Assert.Equal(new Microsoft.Xna.Framework.Vector2(750, 1334), box.ToDesign(1125, 1334));
        // x = 100 lies in the left bar, which ends at 375.
        Assert.False(box.Contains(100, 500));
        Assert.True(box.Contains(700, 500));
        var back = box.ToWindow(box.ToDesign(812, 90).X, box.ToDesign(812, 90).Y);
        Assert.Equal(812, back.X, 3);
        Assert.Equal(90, back.Y, 3);
    }
}
