/*
 * Yields the small icon sprites, each as a name, a size and a drawing callback. Icons first walks
 * IconShapes, where a glyph is one combined Shape on a 64 by 64 grid, and fills it white; the
 * badges that need colours, shadows or another size follow with callbacks of their own. Gear,
 * Speaker and Thumb supply outlines to that list, and TabGlyph lends it the friends glyph. Both
 * iterators are lazy, so a shape is built only when the caller asks for the next sprite.
 */
namespace Quiz.Tools.ArtGen;

public static partial class Sprites
{
    /// <summary>
    /// icon/&lt;name&gt;: small white glyphs for buttons and list entries, drawn white so a layout can tint them.
    /// </summary>
    private static IEnumerable<Sprite> Icons()
    {
        foreach (var (name, shape) in IconShapes())
        {
            var s = shape;
            yield return S("icon", name, 64, 64, c => c.Fill(s, Rgba.White));
        }
        // lobby badges of a challenge still running and of a finished one
        yield return S("icon", "fight", 56, 56, c =>
        {
            Kit.Disc(c, 28, 28, 26, Pal.Orange);
            c.Fill(new Polygon((31, 9), (16, 31), (26, 31), (22, 48), (40, 24), (30, 24), (35, 9)).Offset(1), Rgba.White);
        });
        yield return S("icon", "fight_over", 56, 56, c =>
        {
            Kit.Disc(c, 28, 28, 26, Pal.Grey);
            c.Fill(Check(28, 28, 26, 6), Rgba.White);
        });
        // the opponent's level badge in the lobby rows
        yield return S("icon", "level", 48, 48, c =>
        {
            Kit.Shadow(c, new Circle(24, 25, 21), 2, 0.3f);
            c.Fill(new Circle(24, 24, 22), Rgba.White);
            c.Fill(new Circle(24, 24, 18.5f), LinearPaint.Vertical(6, 42, Pal.Blue.Lighten(0.15f), Pal.Blue.Darken(0.1f)));
        });
        // the flash that runs over the diamond bar when it fills
        yield return S("icon", "flash", 64, 32, c =>
            c.Soft(new RoundRect(6, 6, 52, 20, 10), Rgba.White, 6, 0.85f), Border.Capsule(32));
    }

    /// <summary>
    /// Shapes are joined with | and cut with -. In C# the minus binds tighter than |, so the
    /// brackets decide what a hole goes through. Angles of an Arc run clockwise from the top: 45 to
    /// 135 is the right-hand side.
    /// </summary>
    private static IEnumerable<(string, Shape)> IconShapes()
    {
        yield return ("settings", Gear());
        yield return ("sound_on", Speaker() | new Arc(34, 32, 12, 45, 135, 5) | new Arc(34, 32, 22, 45, 135, 5));
        yield return ("sound_off", Speaker() | new Segment(42, 22, 58, 42, 5) | new Segment(58, 22, 42, 42, 5));
        yield return ("vibrate", (new RoundRect(22, 8, 20, 48, 5) - new RoundRect(26, 13, 12, 34, 2))
            | new Segment(12, 22, 12, 42, 4) | new Segment(52, 22, 52, 42, 4) | new Segment(5, 26, 5, 38, 4) | new Segment(59, 26, 59, 38, 4));
        yield return ("news", (new RoundRect(8, 14, 48, 36, 6) - new PathBuilder().MoveTo(12, 20).LineTo(32, 35).LineTo(52, 20).Stroke(5)));
        // The tab glyph is drawn for a 72 by 72 sprite and reaches x 66, past the 64 here; moved
        // by (-4, -2) it spans x 6 to 62 and y 12 to 60.
        yield return ("friends", TabGlyph("friends").Move(-4, -2));
        yield return ("share", new Circle(46, 16, 8) | new Circle(18, 32, 8) | new Circle(46, 48, 8)
            | new Segment(18, 32, 46, 16, 4.5f) | new Segment(18, 32, 46, 48, 4.5f));
        yield return ("stats", new RoundRect(10, 34, 11, 22, 3) | new RoundRect(26, 18, 11, 38, 3) | new RoundRect(42, 26, 11, 30, 3));
        yield return ("flag", new Segment(16, 8, 16, 58, 5)
            | new PathBuilder().MoveTo(18, 10).CubicTo(30, 4, 38, 18, 52, 10).LineTo(52, 34).CubicTo(38, 42, 30, 28, 18, 34).Build());
        yield return ("like", Thumb(false));
        yield return ("dislike", Thumb(true));
        yield return ("clock", new Circle(32, 34, 24).Outline(6) | new Segment(32, 34, 32, 20, 5) | new Segment(32, 34, 42, 40, 5)
            | new RoundRect(26, 2, 12, 6, 2));
        yield return ("edit", (new Segment(16, 48, 46, 18, 10) - new Segment(35, 19, 45, 29, 3))
            | new Polygon((10, 56), (12, 45), (20, 53)).Offset(1) | new RoundRect(30, 54, 26, 4, 2));
        // The brackets matter: without them the dots would be cut from the tail alone and the
        // bubble would cover them.
        yield return ("chat", (new RoundRect(6, 10, 52, 36, 14) | new Polygon((16, 42), (14, 56), (30, 44)).Offset(1.5f))
            - new Circle(20, 28, 4) - new Circle(32, 28, 4) - new Circle(44, 28, 4));
        yield return ("logout", (new RoundRect(8, 8, 30, 48, 5) - new RoundRect(14, 14, 18, 36, 2))
            | new Segment(26, 32, 54, 32, 5.5f) | new PathBuilder().MoveTo(44, 21).LineTo(55, 32).LineTo(44, 43).Stroke(5.5f));
        yield return ("invite", new Circle(24, 20, 11) | new RoundRect(6, 36, 36, 22, 11)
            | new Segment(50, 22, 50, 42, 5.5f) | new Segment(40, 32, 60, 32, 5.5f));
        yield return ("info", (new Circle(32, 32, 26) - new Circle(32, 18, 4) - new RoundRect(28.5f, 26, 7, 22, 3.5f)));
        yield return ("play", new Polygon((22, 12), (52, 32), (22, 52)).Offset(3));
        yield return ("trophy", new PathBuilder().MoveTo(18, 8).LineTo(46, 8).CubicTo(46, 30, 40, 38, 32, 40).CubicTo(24, 38, 18, 30, 18, 8).Build()
            | new Arc(18, 18, 8, 180, 360, 4) | new Arc(46, 18, 8, 0, 180, 4) | new RoundRect(29, 38, 6, 10, 1) | new RoundRect(18, 48, 28, 8, 3));
        yield return ("crown", Glyph.Shape(7, 32, 32, 56));
        // The arc leaves 80 degrees open around the top; the triangle covers its starting end,
        // near (45, 17).
        yield return ("refresh", new Arc(32, 32, 20, 40, 320, 6) | new Polygon((44, 6), (50, 26), (30, 22)).Offset(1));
        // The arc's end of 90 is smaller than its start of 270, so it runs on through the top and
        // makes the shackle's upper half.
        yield return ("lock", (new RoundRect(12, 28, 40, 30, 6) - new Circle(32, 42, 4)) | new Arc(32, 28, 13, 270, 90, 6));
    }

    private static Shape Gear()
    {
        // A tooth spans y 4 to 18 before it is turned and the disc's top is at y 13, so the two
        // overlap by 5 and leave no gap.
        Shape teeth = new Circle(32, 32, 19);
        for (int i = 0; i < 8; i++)
            teeth |= new RoundRect(28, 4, 8, 14, 2).Turn(32, 32, i * 45);
        return teeth - new Circle(32, 32, 8);
    }

    private static Shape Speaker() => new RoundRect(8, 24, 12, 16, 2) | new Polygon((16, 24), (32, 10), (32, 54), (16, 40)).Offset(1.5f);

    private static Shape Thumb(bool down)
    {
        Shape s = new RoundRect(6, 28, 12, 28, 3)
            | new PathBuilder().MoveTo(22, 30).LineTo(32, 8).CubicTo(38, 6, 42, 12, 40, 18).LineTo(38, 26).LineTo(52, 26)
                .CubicTo(58, 26, 60, 32, 58, 36).LineTo(52, 54).CubicTo(50, 57, 48, 58, 44, 58).LineTo(22, 58).Build().Offset(1);
        // A half turn about the grid's centre, not a mirror image: the cuff at x 6 to 18 lands at
        // x 46 to 58.
        return down ? s.Turn(32, 32, 180) : s;
    }
}
