/*
 * Draws the art for the board, answer, power-up, result and lobby screens. Each iterator is
 * chained into All, which pulls sprites one at a time; an iterator passes S a folder, a name, a
 * canvas size, a drawing delegate and, for stretchable art, a border. The delegates share small
 * shape helpers and paint back to front: shadow or glow first, then body, then gloss and symbols,
 * so reordering the calls hides parts. Coordinates are written for the canvas size given beside
 * them, with y growing downwards. Border sides run left, bottom, right, top, and must clear the
 * rounded corners or these would stretch.
 */
namespace Quiz.Tools.ArtGen;

public static partial class Sprites
{
    /// <summary>
    /// Shared by the disabled board buttons and by power-up discs drawn with on false. The disabled
    /// play-again button has its own darker grey, so a change here does not reach it.
    /// </summary>
    private static readonly Rgba Disabled = Rgba.Hex("#B4BAC6");

    /// <summary>A nine-slice button sprite with the look of <see cref="Kit.Button"/>.</summary>
    private static Sprite ButtonSprite(string folder, string name, Rgba col, int w = 200, int h = 88, int r = 22, int edge = 8) =>
        S(folder, name, w, h, c => Kit.Button(c, 0, 0, w, h, col, r, edge), new Border(r + 6, r + edge + 6, r + 6, r + 4));

    /// <summary>
    /// Strokes an open V on its side, size high before the stroke width is added. The point lies
    /// 0.25 of size from cx and the open ends 0.3 on the other side.
    /// </summary>
    private static Shape Chevron(float cx, float cy, float size, float width, bool left)
    {
        // The sign mirrors the x offsets. With cx 42, size 36 and left true, the point is at x 33
        // and the ends at x 52.8; with left false they fall at 51 and 31.2.
        float d = left ? 1 : -1;
        return new PathBuilder().MoveTo(cx + d * size * 0.3f, cy - size * 0.5f).LineTo(cx - d * size * 0.25f, cy)
            .LineTo(cx + d * size * 0.3f, cy + size * 0.5f).Stroke(width);
    }

    /// <summary>
    /// Strokes a short leg down to the lowest point and a long leg up to the right. Before the
    /// stroke width is added, the mark spans 0.82 of size across and 0.62 down.
    /// </summary>
    private static Shape Check(float cx, float cy, float size, float width) =>
        new PathBuilder().MoveTo(cx - size * 0.4f, cy).LineTo(cx - size * 0.1f, cy + size * 0.3f)
            .LineTo(cx + size * 0.42f, cy - size * 0.32f).Stroke(width);

    private static IEnumerable<Sprite> Board()
    {
        // kmxz/27: the full crown; kmxz/28: the crown while the bar fills.
        yield return S("kmxz", "27", 128, 112, c =>
        {
            c.Soft(new Circle(64, 58, 46), Pal.Gold.Lighten(0.3f), 14, 0.7f);
            Glyph.GoldCrown(c, 64, 60, 104, true);
            Kit.Sparkle(c, 108, 20, 11, Rgba.White);
            Kit.Sparkle(c, 18, 30, 7, Rgba.White, 0.9f);
        });
        // Same canvas, centre and size as kmxz/27, so the crown does not jump when one picture
        // replaces the other.
        yield return S("kmxz", "28", 128, 112, c => Glyph.GoldCrown(c, 64, 60, 104, false));
        // kmxz/43 and /36: the board's text buttons, enabled and disabled.
        yield return ButtonSprite("kmxz", "43", Pal.Gold);
        yield return ButtonSprite("kmxz", "36", Disabled);
        // kmxz/33 and /38: the board's back button, enabled and disabled.
        foreach (var (name, col) in new[] { ("33", Pal.Blue), ("38", Disabled) })
        {
            // The loop variables are new on each pass, so each delegate keeps its own colour even
            // if it runs after the loop has moved on.
            yield return S("kmxz", name, 88, 88, c =>
            {
                Kit.Button(c, 0, 0, 88, 88, col, 24, 8);
                c.Fill(Chevron(42, 38, 36, 9, left: true), Rgba.White);
            });
        }
        // board/bar_back and board/bar_seg: the crown bar's back and one of its three segments.
        yield return S("board", "bar_back", 64, 40, c =>
        {
            // The radius is half the height, which makes the ends full semicircles; the capsule
            // border below takes the same 40, so change the three together.
            c.Fill(new RoundRect(0, 0, 64, 40, 20), Pal.NavyDeep, 0.85f);
            c.Fill(new RoundRect(0, 0, 64, 40, 20).Outline(3), Pal.Gold.Darken(0.1f), 0.9f);
        }, Border.Capsule(40));
        yield return S("board", "bar_seg", 48, 28, c =>
        {
            var body = new RoundRect(0, 0, 48, 28, 14);
            c.Fill(body, new LinearPaint(0, 0, 0, 28, (0f, Rgba.Hex("#FFE27A")), (1f, Pal.GoldDeep)));
            c.Fill(new RoundRect(8, 3, 32, 8, 4), Rgba.White, 0.45f);
        }, Border.Capsule(28));
    }

    private static IEnumerable<Sprite> Answer()
    {
        // dt/5: an option on offer; dt/6: the chosen option; dt/16: an option the bomb removed.
        yield return OptionSprite("5", Rgba.White, Rgba.Hex("#C7D3B4"), 1f);
        yield return OptionSprite("6", Rgba.Hex("#FFD449"), Rgba.Hex("#D99A14"), 1f);
        // The alpha of 0.75 scales every layer, not just the body: the shadow drops from 0.2 to
        // 0.15 and the gloss from 0.3 to 0.225.
        yield return OptionSprite("16", Rgba.Hex("#E6E9EE"), Rgba.Hex("#C6CBD4"), 0.75f);
        // dt/14: the time and diamond bar; dt/new3: the same bar when the diamond is won.
        yield return BarSprite("dt", "14", Rgba.Hex("#4FD1F0"), Rgba.Hex("#2B8FE0"));
        yield return BarSprite("dt", "new3", Rgba.Hex("#FFE27A"), Pal.GoldDeep);
        // dt/right and dt/wrong: the overlay of the correct option and of a wrong final pick.
        yield return OptionSprite("right", Rgba.Hex("#7FE08E"), Rgba.Hex("#2E9E48"), 1f);
        yield return OptionSprite("wrong", Rgba.Hex("#FF8F86"), Rgba.Hex("#C4362D"), 1f);
        // dt/chip: the dark capsule under the gold and the prices.
        yield return S("dt", "chip", 64, 40, c => c.Fill(new RoundRect(0, 0, 64, 40, 20), Pal.NavyDeep, 0.6f), Border.Capsule(40));
        // dt/ring_track and dt/ring: the countdown's dial and the ring that fills as time runs out.
        yield return S("dt", "ring_track", 150, 150, c =>
        {
            Kit.Shadow(c, new Circle(75, 78, 70), 4, 0.3f);
            c.Fill(new Circle(75, 75, 70), LinearPaint.Vertical(5, 145, Rgba.White, Pal.Paper));
            c.Fill(new Arc(75, 75, 58, 0, 360, 14), Pal.Line);
        });
        // Repeats the centre, radius, sweep and width of the track's groove on an equal canvas, so
        // the ring covers the groove exactly. Change both arcs together.
        yield return S("dt", "ring", 150, 150, c =>
            c.Fill(new Arc(75, 75, 58, 0, 360, 14), LinearPaint.Vertical(5, 145, Pal.Orange, Pal.Red)));
    }

    private static Sprite OptionSprite(string name, Rgba body, Rgba edge, float alpha)
    {
        // The body and its darker edge are both h - e - 3 = 92 high. The body covers y 0 to 92 and
        // the edge 9 to 101, so a lip of 9 shows below and 3 units stay free for the shadow. The
        // lower border is 45 because the body's bottom corners begin 42 units above the canvas's
        // end.
        const int w = 620, h = 104, r = 30, e = 9;
        return S("dt", name, w, h, c =>
        {
            Kit.Shadow(c, new RoundRect(3, 5, w - 6, h - 6, r), 3, 0.2f * alpha);
            c.Fill(new RoundRect(0, e, w, h - e - 3, r), edge, alpha);
            c.Fill(new RoundRect(0, 0, w, h - e - 3, r), LinearPaint.Vertical(0, h, body, body.Darken(0.04f)), alpha);
            c.Fill(new RoundRect(r * 0.5f, 4, w - r, 24, 12), Rgba.White, 0.3f * alpha);
        }, new Border(r + 6, r + e + 6, r + 6, r + 4));
    }

    private static Sprite BarSprite(string folder, string name, Rgba top, Rgba bottom, int w = 64, int h = 32) =>
        S(folder, name, w, h, c =>
        {
            var body = new RoundRect(0, 0, w, h, h / 2f);
            c.Fill(body, LinearPaint.Vertical(0, h, top, bottom));
            // The gloss scales with the height. At 64 by 32 it starts at x 10.7 and is 42.7 wide
            // and 9.6 high; w must exceed two thirds of h or its width falls to zero or below.
            c.Fill(new RoundRect(h / 3f, h * 0.12f, w - h * 2 / 3f, h * 0.3f, h * 0.15f), Rgba.White, 0.45f);
        }, Border.Capsule(h));

    private static IEnumerable<Sprite> PowerUps()
    {
        // dj/1-3: bomb, second chance, skip; dj/4-6: the same, greyed while the bar is masked.
        for (int k = 1; k <= 6; k++)
        {
            // Folds 4-6 back onto 1-3: k = 5 gives item 2 with on false. Both values are locals of
            // the loop body because the delegate would otherwise capture k itself, which changes
            // as the loop goes on.
            int item = (k - 1) % 3 + 1;
            bool on = k <= 3;
            yield return S("dj", $"{k}", 120, 120, c => PowerUp(c, item, on));
        }
    }

    private static void PowerUp(Canvas c, int item, bool on)
    {
        // The disabled test comes first, so a greyed item loses its own colour but keeps its
        // symbol.
        var col = !on ? Disabled : item switch { 1 => Pal.Red, 2 => Pal.Green, _ => Pal.Blue };
        Kit.Disc(c, 60, 60, 56, col);
        // The symbol's centre sits 3 above the disc's, which leaves room for the dark copy drawn 3
        // lower.
        float cx = 60, cy = 57;
        var ink = on ? Rgba.White : Rgba.Hex("#E8EBF0");
        switch (item)
        {
            case 1:
                var ball = new Circle(cx - 4, cy + 7, 25);
                // The turning point (cx + 14, cy - 19) is the rectangle's own centre, so the cap
                // tilts without moving away from the ball.
                var cap = new RoundRect(cx + 6, cy - 26, 16, 14, 3).Turn(cx + 14, cy - 19, 40);
                var fuse = new PathBuilder().MoveTo(cx + 17, cy - 23).QuadTo(cx + 24, cy - 36, cx + 32, cy - 32).Stroke(4);
                // Joining ball and cap before filling gives one silhouette; two translucent fills
                // would show a darker patch where they overlap.
                c.Fill((ball | cap).Move(0, 3), col.Darken(0.4f), 0.35f);
                c.Fill(ball | cap, on ? Rgba.Hex("#2D3142") : Rgba.Hex("#8D94A2"));
                c.Fill(new Ellipse(cx - 13, cy - 3, 8, 5).Turn(cx - 13, cy - 3, -35), Rgba.White, 0.5f);
                c.Fill(fuse, on ? Rgba.Hex("#8A5A2B") : ink);
                c.Soft(new Circle(cx + 33, cy - 33, 6), Pal.Gold, 5, on ? 0.9f : 0.3f);
                c.Fill(Polygon.Star(cx + 33, cy - 33, 11, 4, 6), on ? Rgba.Hex("#FFE27A") : ink);
                break;
            case 2:
                // The arc runs from 60 to 330 degrees, clockwise from 12 o'clock, which leaves a
                // gap of 90 at the upper right.
                var arc = new Arc(cx, cy + 2, 27, 60, 330, 10);
                // Finds the arc's starting point, about (83.4, 45.5), to hang the arrowhead on. It
                // repeats the arc's centre, radius and start angle, so edit them together.
                var (hx, hy) = Polygon.At(cx, cy + 2, 27, 60);
                var head = new Polygon((hx - 14, hy - 12), (hx + 12, hy - 2), (hx - 6, hy + 16)).Offset(1.5f);
                var heart = Heart(cx, cy + 3, 26);
                c.Fill((arc | head).Move(0, 3), col.Darken(0.4f), 0.35f);
                c.Fill(arc | head, ink);
                c.Fill(heart, ink);
                break;
            // Takes any item other than 1 and 2, matching the fallback colour chosen above.
            default:
                // The offsets -10 and +14 look uneven but balance the shape: the pair spans x 36.8
                // to 85 before stroking, with its middle near 60.9.
                var chevrons = Chevron(cx - 10, cy, 44, 11, left: false) | Chevron(cx + 14, cy, 44, 11, left: false);
                c.Fill(chevrons.Move(0, 3), col.Darken(0.4f), 0.35f);
                c.Fill(chevrons, ink);
                break;
        }
    }

    /// <summary>A heart whose total width is about <paramref name="size"/>, centred on (cx, cy).</summary>
    public static Shape Heart(float cx, float cy, float size)
    {
        // The outline is drawn on a grid 100 units wide. Size 26 gives u = 0.26, so the heart is
        // 26 wide and 23.4 high, reaching 12.5 above cy and 10.9 below.
        float u = size / 100f;
        // Starts at the bottom tip, climbs the left side to the notch and comes down the right.
        // The right curves mirror the left in reverse order, so a change to one side needs its
        // twin.
        return new PathBuilder().MoveTo(cx, cy + 42 * u)
            .CubicTo(cx - 20 * u, cy + 24 * u, cx - 50 * u, cy + 4 * u, cx - 50 * u, cy - 18 * u)
            .CubicTo(cx - 50 * u, cy - 38 * u, cx - 36 * u, cy - 48 * u, cx - 24 * u, cy - 48 * u)
            .CubicTo(cx - 12 * u, cy - 48 * u, cx - 4 * u, cy - 40 * u, cx, cy - 30 * u)
            .CubicTo(cx + 4 * u, cy - 40 * u, cx + 12 * u, cy - 48 * u, cx + 24 * u, cy - 48 * u)
            .CubicTo(cx + 36 * u, cy - 48 * u, cx + 50 * u, cy - 38 * u, cx + 50 * u, cy - 18 * u)
            .CubicTo(cx + 50 * u, cy + 4 * u, cx + 20 * u, cy + 24 * u, cx, cy + 42 * u)
            .Build();
    }

    private static IEnumerable<Sprite> Results()
    {
        // js/sl: the win picture; js/sb: the lose picture (both mirrored by the screen on one side).
        yield return S("js", "sl", 260, 260, WinPicture);
        yield return S("js", "sb", 260, 260, LosePicture);
        // js/new2: play again, disabled; zy/ty/1: play again, enabled.
        yield return ButtonSprite("js", "new2", Rgba.Hex("#8C95A5"), 280, 96, 26, 9);
        // Shares size, radius and edge with js/new2, so switching between the two states changes
        // only the colour.
        yield return ButtonSprite("zy/ty", "1", Rgba.Hex("#FFCB3A"), 280, 96, 26, 9);
    }

    private static void WinPicture(Canvas c)
    {
        Kit.Rays(c, 130, 120, 130, Pal.Gold, 14, 0.5f);
        var gold = new LinearPaint(60, 0, 200, 0, (0f, Rgba.Hex("#FFE27A")), (0.6f, Pal.Gold), (1f, Pal.GoldDeep));
        // The cup is symmetrical about x = 130, as are the handles, stem and foot; move a point on
        // one side and its partner must move too.
        var cup = new PathBuilder().MoveTo(78, 52).LineTo(182, 52).CubicTo(182, 120, 160, 150, 130, 154)
            .CubicTo(100, 150, 78, 120, 78, 52).Build();
        var handles = new Arc(78, 86, 24, 180, 360, 10) | new Arc(182, 86, 24, 0, 180, 10);
        // Reaches from y 150 to 184, overlapping the cup's bottom at 154 and the foot's top at
        // 182, so the union has no gaps.
        var stem = new RoundRect(120, 150, 20, 34, 4);
        var foot = new RoundRect(92, 182, 76, 16, 6) | new RoundRect(80, 196, 100, 20, 6);
        var whole = cup | handles | stem | foot;
        Kit.Shadow(c, whole, 5, 0.3f, 4);
        // A copy grown by 2.5 goes down before the gold, leaving only a dark rim visible around
        // the joined trophy.
        c.Fill(whole.Offset(2.5f), Pal.GoldDeep.Darken(0.3f));
        c.Fill(whole, gold);
        c.Fill(new RoundRect(74, 46, 112, 14, 6), Rgba.Hex("#FFE9A0"));
        c.Fill(new Ellipse(102, 92, 9, 26).Turn(102, 92, 12), Rgba.White, 0.35f);
        c.Fill(Polygon.Star(134, 98, 22, 10, 5), Rgba.White, 0.9f);
        c.Fill(new RoundRect(98, 201, 64, 10, 4), Pal.GoldDeep.Darken(0.2f), 0.5f);
        // confetti, more on one side so the mirrored pair looks thrown from the middle
        (float X, float Y, float A, int Cat)[] bits = [(36, 40, 20, 1), (220, 60, -30, 3), (30, 150, 60, 5), (206, 170, 10, 2), (60, 220, -40, 6), (232, 120, 45, 4), (18, 96, 0, 7)];
        // Each x and y is the centre of a 16 by 8 strip, hence the offsets of 8 and 4, and the
        // strip turns about that point.
        foreach (var (x, y, a, cat) in bits)
            c.Fill(new RoundRect(x - 8, y - 4, 16, 8, 3).Turn(x, y, a), Pal.Category(cat));
        Kit.Sparkle(c, 200, 28, 14, Rgba.White);
        Kit.Sparkle(c, 52, 188, 9, Rgba.White, 0.9f);
    }

    private static void LosePicture(Canvas c)
    {
        var cloud = new Circle(92, 118, 42) | new Circle(148, 100, 54) | new Circle(196, 128, 36)
            | new RoundRect(58, 118, 170, 52, 26);
        Kit.Shadow(c, cloud, 6, 0.25f, 5);
        // The gradient's ends, 46 and 170, are the top of the middle circle and the bottom of the
        // rectangle, so the shading spans the whole cloud.
        c.Fill(cloud, LinearPaint.Vertical(46, 170, Rgba.Hex("#D7DEEA"), Rgba.Hex("#9FAABD")));
        c.Fill(new Circle(140, 92, 30), Rgba.White, 0.25f);
        // a sad face
        var ink = Rgba.Hex("#4A556B");
        c.Fill(new Ellipse(118, 124, 6, 8), ink);
        c.Fill(new Ellipse(166, 124, 6, 8), ink);
        // The sweep from 300 to 60 passes through 12 o'clock, so it draws the top of the circle:
        // the middle is at y 144 and the ends at 152, which turns the mouth down.
        c.Fill(new Arc(142, 160, 16, 300, 60, 5), ink);
        c.Fill(new Ellipse(104, 140, 9, 5), Rgba.Hex("#F4A3B4"), 0.6f);
        c.Fill(new Ellipse(180, 140, 9, 5), Rgba.Hex("#F4A3B4"), 0.6f);
        // slanting rain
        var drop = Rgba.Hex("#5AA9F0");
        // Each drop slants from its listed point to 8 left and 16 down. The lowest ends at y 254,
        // or 257 with its rounded width, just inside the 260 canvas.
        foreach (var (x, y) in new[] { (90f, 190f), (130f, 204f), (170f, 188f), (208f, 200f), (110f, 232f), (152f, 238f), (192f, 230f) })
            c.Fill(new Segment(x, y, x - 8, y + 16, 6), drop);
    }

    private static IEnumerable<Sprite> Lobby()
    {
        // zy/ty/4, 5, 6, 3: the game list's section heads: my turn, their turn, the gold bank, finished.
        foreach (var (name, col) in new[] { ("4", Pal.Green), ("5", Pal.Blue), ("6", Pal.Gold.Darken(0.05f)), ("3", Rgba.Hex("#7D86A8")) })
        {
            yield return S("zy/ty", name, 120, 72, c =>
            {
                c.Fill(new RoundRect(0, 0, 120, 72, 26, 26, 0, 0), LinearPaint.Vertical(0, 72, col.Lighten(0.12f), col));
                c.Fill(new RoundRect(10, 4, 100, 18, 9), Rgba.White, 0.16f);
                c.Fill(new RoundRect(0, 68, 120, 4, 0), col.Darken(0.2f));
            }, new Border(30, 8, 30, 30));
        }
        // zy/ty/13: a list row; zy/ty/8: the last row of a section, with rounded lower corners.
        yield return S("zy/ty", "13", 64, 64, c => c.Fill(new RoundRect(0, 0, 64, 64, 0), Rgba.White), Border.All(8));
        yield return S("zy/ty", "8", 96, 96, c =>
        {
            // The shadow starts at y 20 to stay clear of the top edge, where this row meets the
            // one above.
            Kit.Shadow(c, new RoundRect(2, 20, 92, 72, 0, 0, 26, 26), 3, 0.22f);
            c.Fill(new RoundRect(0, 0, 96, 92, 0, 0, 26, 26), Rgba.White);
        }, new Border(30, 34, 30, 8));
        // zy/ty/12: the avatar shown while a picture downloads.
        yield return S("zy/ty", "12", 120, 120, c => UnknownFace(c, 120, Rgba.Hex("#DCE3EF"), Rgba.Hex("#F7F9FC")));

        // tz: the challenge ranking rows: first, middle, only row, and the light on the player's own row.
        var row = Rgba.Hex("#EEF4FB");
        yield return S("tz", "12", 96, 96, c => c.Fill(new RoundRect(0, 0, 96, 96, 24, 24, 0, 0), row), new Border(28, 8, 28, 28));
        yield return S("tz", "new3", 64, 64, c =>
        {
            c.Fill(new RoundRect(0, 0, 64, 64, 0), row);
            // The separator lies inside the 8-unit bottom border, so it stays 2 thick when the row
            // is stretched.
            c.Fill(new RoundRect(0, 62, 64, 2, 0), Pal.Line);
        }, Border.All(8));
        yield return S("tz", "16", 96, 96, c => c.Fill(new RoundRect(0, 0, 96, 96, 24), row), Border.All(28));
        yield return S("tz", "new2", 120, 96, c =>
        {
            Kit.Shadow(c, new RoundRect(4, 6, 112, 86, 24), 4, 0.3f);
            // The plate ends at y 90 with corners of 24, so they begin 30 units above the canvas's
            // bottom, exactly the border's size.
            c.Fill(new RoundRect(2, 2, 116, 88, 24), LinearPaint.Vertical(2, 90, Pal.Blue.Lighten(0.15f), Pal.Blue.Darken(0.1f)));
            c.Fill(new RoundRect(14, 6, 92, 22, 11), Rgba.White, 0.18f);
        }, new Border(30, 30, 30, 30));

        // Achieve/19 and /20: the switch between the grid and the list of achievements.
        yield return S("Achieve", "19", 80, 80, c =>
        {
            Kit.Button(c, 0, 0, 80, 80, Rgba.White, 20, 7);
            // The remainder picks the column and the quotient the row: i = 3 lands at (42, 36).
            // The grid is centred at y 34, above the middle, because the button's lower edge takes
            // up space.
            for (int i = 0; i < 4; i++)
                c.Fill(new RoundRect(20 + (i % 2) * 22, 14 + (i / 2) * 22, 18, 18, 4), Pal.Blue);
        });
        yield return S("Achieve", "20", 80, 80, c =>
        {
            Kit.Button(c, 0, 0, 80, 80, Rgba.White, 20, 7);
            // Rows fall at y 22, 37 and 52; each dot and its line use the same y to stay level.
            for (int i = 0; i < 3; i++)
            {
                c.Fill(new Circle(24, 22 + i * 15, 4.5f), Pal.Blue);
                c.Fill(new Segment(34, 22 + i * 15, 58, 22 + i * 15, 7), Pal.Blue);
            }
        });

        // Role/20 and /21: the won and lost challenge bars; Role/greenLine and /redLine: thin lines.
        yield return BarSprite("Role", "20", Rgba.Hex("#6FE08A"), Pal.Green.Darken(0.1f), 64, 28);
        yield return BarSprite("Role", "21", Rgba.Hex("#FF8A7E"), Pal.Red.Darken(0.1f), 64, 28);
        yield return S("Role", "greenLine", 32, 8, c => c.Fill(new RoundRect(0, 0, 32, 8, 4), Pal.Green), Border.Capsule(8));
        yield return S("Role", "redLine", 32, 8, c => c.Fill(new RoundRect(0, 0, 32, 8, 4), Pal.Red), Border.Capsule(8));
    }
}
