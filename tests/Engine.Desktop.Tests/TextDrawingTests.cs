/*
 * Compares two boxes around the ink of a text: ExpectedInk computes one from the engine's layout
 * and the font's glyph boxes, DrawnInk finds the other by scanning the rendered picture. Both are
 * in pixels from the top-left with exclusive right and bottom edges, so their sides can be
 * subtracted directly. A test places a label, draws it, then reads the layout and requires the
 * sides to agree within two pixels.
 */
using Quiz.Engine.Testing;
using StbTrueTypeSharp;

namespace Quiz.Engine.Desktop.Tests;

/// <summary>The window draws texts exactly where the engine measured them.</summary>
[Collection(GraphicsCollection.Name)]
public sealed class TextDrawingTests(GraphicsThread graphics) : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    /// <summary>Left, right, top and bottom ink pixels the engine's glyphs cover when drawn at
    /// <paramref name="scale"/> pixels per unit with the text rect's top-left at (left, top) pixels.</summary>
    private static unsafe (int Left, int Right, int Top, int Bottom) ExpectedInk(TextLayout layout, float left, float top, float scale)
    {
        int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
        // Unites the boxes of the glyphs. Spaces are skipped because they leave no ink; a layout
        // with nothing else would return the starting extremes.
        foreach (var g in layout.Glyphs)
        {
            if (g.Codepoint == ' ')
                continue;
            var face = layout.Fonts.Faces[g.Face];
            // Turns font units into pixels: font size times pixels per unit times the face's own
            // em factor.
            float s = layout.FontSize * scale * face.EmScale;
            int x0, y0, x1, y1;
            StbTrueType.stbtt_GetGlyphBitmapBox(face.Info, g.Glyph, s, s, &x0, &y0, &x1, &y1);
            // The glyph box is relative to the pen on the baseline with y pointing down, so y0 is
            // negative for ink above the line. Rounding outwards afterwards keeps partly covered
            // pixels inside the box.
            float penX = left + g.X * scale, baseline = top + g.Baseline * scale;
            minX = Math.Min(minX, (int)MathF.Floor(penX + x0));
            maxX = Math.Max(maxX, (int)MathF.Ceiling(penX + x1));
            minY = Math.Min(minY, (int)MathF.Floor(baseline + y0));
            maxY = Math.Max(maxY, (int)MathF.Ceiling(baseline + y1));
        }
        return (minX, maxX, minY, maxY);
    }

    private static (int Left, int Right, int Top, int Bottom) DrawnInk(Screenshot shot)
    {
        int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
        for (int y = 0; y < shot.Height; y++)
        {
            for (int x = 0; x < shot.Width; x++)
            {
                // White text on black, so one channel is enough; fainter antialiased pixels of 60
                // or less do not count as ink.
                if (shot[x, y].G > 60)
                {
                    minX = Math.Min(minX, x);
                    // One past the pixel, to match the exclusive right edge of the glyph boxes.
                    maxX = Math.Max(maxX, x + 1);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y + 1);
                }
            }
        }

        return (minX, maxX, minY, maxY);
    }

    // The Chinese face is one face of a font collection (.ttc), picked by its index.
    [Theory]
    [InlineData("欢迎来到答题王", 48, false, 750, 1334)]
    [InlineData("Quiz King: Ag 答题 WAVE", 40, false, 750, 1334)]
    [InlineData("Quiz King: Ag 答题 WAVE", 40, false, 562, 1000)] // the window's starting size
    [InlineData("Quiz King: Ag 答题 WAVE", 40, true, 562, 1000)]
    [InlineData("第 12 题 / 共 20 题", 30, true, 1125, 2001)]
    public void InkLiesWhereTheEngineLaidOutTheGlyphs(string content, int size, bool bold, int width, int height)
    {
        var go = SceneShot.Place(m_host.Canvas, "label", 40, 600, 680, 120);
        var text = go.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Style = bold ? FontStyle.Bold : FontStyle.Normal;
        // Keeps the text on one line even if it is wider than the rect.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Color = Color.White;
        var shot = SceneShot.Draw(graphics, m_host, width, height);

        float scale = width / 750f;
        var layout = text.Layout;
        Assert.Single(layout.Lines);
        // The rect's top is 600 + 120 = 720 from the bottom, so 614 units from the top; at a width
        // of 562 the scale is about 0.749 and that becomes pixel 460.
        var want = ExpectedInk(layout, 40 * scale, (1334 - 720) * scale, scale);
        var got = DrawnInk(shot);
        // Antialiased edges may leave the outermost pixel of a glyph box empty.
        Assert.InRange(got.Left - want.Left, 0, 2);
        Assert.InRange(want.Right - got.Right, 0, 2);
        Assert.InRange(got.Top - want.Top, 0, 2);
        Assert.InRange(want.Bottom - got.Bottom, 0, 2);
        // And the width the engine reports for the text spans what was drawn.
        Assert.InRange(got.Right - got.Left, (text.PreferredWidth - size * 0.3f) * scale, (text.PreferredWidth + 2) * scale);
    }

    [Fact]
    public void WrappedLinesAreDrawnOneBelowTheOther()
    {
        var go = SceneShot.Place(m_host.Canvas, "para", 100, 400, 300, 400);
        var text = go.AddComponent<Text>();
        // Fifteen full-width characters of about 40 units come to some 600, twice the rect's
        // width, so the text has to wrap.
        text.Content = "答题王答题王答题王答题王答题王";
        text.FontSize = 40;
        text.Color = Color.White;
        var shot = SceneShot.Draw(graphics, m_host, 750, 1334);
        var layout = text.Layout;
        Assert.True(layout.Lines.Count >= 2);
        // The rect's top is at 400 + 400 = 800 from the bottom, and the scale is 1. The bottom
        // edge can only match if the last line is drawn where the layout put it.
        var want = ExpectedInk(layout, 100, 1334 - 800, 1);
        var got = DrawnInk(shot);
        Assert.InRange(want.Bottom - got.Bottom, 0, 2);
        Assert.InRange(got.Top - want.Top, 0, 2);
        Assert.True(got.Right <= 100 + 300 + 1, $"ink reaches {got.Right}, past the wrap width");
    }
}
