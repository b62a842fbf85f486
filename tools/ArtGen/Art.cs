/*
 * Holds the palette, the button, card and disc pieces, and the category glyphs. Kit.CategoryDisc
 * brings them together: it takes a colour from Pal, lays a Disc and fills a shape from Glyph over
 * it, with special steps for the crown and the palette's paints. Glyphs are combined from simple
 * shapes by union, intersection and subtraction, in units of a hundredth of their side, and reach
 * the canvas only when filled. Later fills cover earlier ones, so the order of calls is the order
 * of layers; y grows downwards.
 */
namespace Quiz.Tools.ArtGen;

/// <summary>The game's colours.</summary>
public static class Pal
{
    public static readonly Rgba Entertainment = Rgba.Hex("#E84E8A");
    public static readonly Rgba History = Rgba.Hex("#F2B33D");
    public static readonly Rgba Geography = Rgba.Hex("#3D8FE0");
    public static readonly Rgba Sports = Rgba.Hex("#F07A2E");
    public static readonly Rgba Science = Rgba.Hex("#4CB860");
    public static readonly Rgba Art = Rgba.Hex("#D9433B");
    public static readonly Rgba Crown = Rgba.Hex("#8E5BD6");
    public static readonly Rgba Gold = Rgba.Hex("#FFC83D");
    public static readonly Rgba GoldDeep = Rgba.Hex("#E0951A");
    public static readonly Rgba Navy = Rgba.Hex("#1E3A8A");
    public static readonly Rgba NavyDeep = Rgba.Hex("#0F1F52");
    public static readonly Rgba Blue = Rgba.Hex("#3A7BEF");
    public static readonly Rgba Green = Rgba.Hex("#3FBF5A");
    public static readonly Rgba Orange = Rgba.Hex("#F5922B");
    public static readonly Rgba Red = Rgba.Hex("#E5483E");
    /// <summary>
    /// Equal to Crown but a separate field, so changing one leaves the other as it is.
    /// </summary>
    public static readonly Rgba Purple = Rgba.Hex("#8E5BD6");
    public static readonly Rgba Grey = Rgba.Hex("#A3ACBD");
    public static readonly Rgba Ink = Rgba.Hex("#27344F");
    public static readonly Rgba Paper = Rgba.Hex("#F4F7FC");
    public static readonly Rgba Line = Rgba.Hex("#DCE3EF");

    /// <summary>Question categories 1-6 and the crown 7.</summary>
    public static Rgba Category(int k) => k switch
    {
        1 => Entertainment,
        2 => History,
        3 => Geography,
        4 => Sports,
        5 => Science,
        6 => Art,
        _ => Crown,
    };
}

/// <summary>Reusable pieces of the look: buttons, cards, discs, shadows and the category glyphs.</summary>
public static class Kit
{
    /// <summary>
    /// Call it before filling the body, which then hides all but the part that sticks out. A
    /// positive dy moves the shadow down.
    /// </summary>
    public static void Shadow(Canvas c, Shape s, float blur, float alpha, float dy = 0) =>
        c.Soft(dy == 0 ? s : s.Move(0, dy), Rgba.Black, blur, alpha);

    /// <summary>A bold button: a body with a soft top light over a darker lower edge.</summary>
    public static void Button(Canvas c, float x, float y, float w, float h, Rgba col, float r, float edge, bool shadow = true)
    {
        if (shadow)
            Shadow(c, new RoundRect(x + 2, y + 4, w - 4, h - 4, r), 3, 0.22f);
        // This darker copy sits edge lower than the body, so a strip of that height stays visible
        // below it. With a shadow both are 3 shorter to leave it room: h = 60 and edge = 6 make
        // them 51 high, the body ending at y + 51 and the strip at y + 57.
        c.Fill(new RoundRect(x, y + edge, w, h - edge - (shadow ? 3 : 0), r), col.Darken(0.28f));
        var body = new RoundRect(x, y, w, h - edge - (shadow ? 3 : 0), r);
        c.Fill(body, LinearPaint.Vertical(y, y + h - edge, col.Lighten(0.16f), col));
        // Inset by 0.45 r on both sides to keep the light away from the rounded corners.
        c.Fill(new RoundRect(x + r * 0.45f, y + 3, w - r * 0.9f, (h - edge) * 0.36f, r * 0.6f), Rgba.White, 0.16f);
        // Intersecting with the body keeps the rim line from spilling onto the darker strip or
        // outside the button.
        c.Fill(body.Outline(2f) & body, col.Darken(0.12f), 0.35f);
    }

    /// <summary>A white rounded card with a soft shadow.</summary>
    public static void Card(Canvas c, float x, float y, float w, float h, float r, Rgba? colour = null, float shadow = 0.22f)
    {
        if (shadow > 0)
            Shadow(c, new RoundRect(x + 1, y + 3, w - 2, h - 4, r), 4, shadow);
        // The card stops 3 short of h so that the shadow shows below it. That space stays empty
        // when shadow is 0, so cards with and without one have equal bodies.
        c.Fill(new RoundRect(x, y, w, h - 3, r), colour ?? Rgba.White);
    }

    /// <summary>A round coloured token with a darker lower edge and a soft top light.</summary>
    public static void Disc(Canvas c, float cx, float cy, float r, Rgba col, bool shadow = true)
    {
        // The thickness of the lower edge; offsets and radii follow from it, so the disc keeps its
        // look at different sizes.
        float e = r * 0.07f;
        if (shadow)
            Shadow(c, new Circle(cx, cy + e * 0.6f, r - e * 0.5f), r * 0.05f, 0.28f);
        // Both circles have radius r - 0.6 e, this one lower by e - 0.5, so it shows as a dark
        // crescent under the face. For r = 50, e is 3.5, the radius 47.9 and the shift 3.
        c.Fill(new Circle(cx, cy + e * 0.5f - 0.5f, r - e * 0.6f), col.Darken(0.3f));
        // The gradient's centre lies up and to the left of the disc's, so the light seems to come
        // from there.
        c.Fill(new Circle(cx, cy - e * 0.5f, r - e * 0.6f),
            new RadialPaint(cx - r * 0.3f, cy - r * 0.4f, r * 1.5f, (0f, col.Lighten(0.22f)), (1f, col.Darken(0.04f))));
        c.Fill(new Ellipse(cx, cy - r * 0.5f, r * 0.55f, r * 0.28f), Rgba.White, 0.13f);
    }

    /// <summary>Category disc: the category colour with its glyph in white; grey when not collected.</summary>
    public static void CategoryDisc(Canvas c, int cat, float cx, float cy, float r, bool on = true)
    {
        var col = on ? Pal.Category(cat) : Rgba.Hex("#BFC6D4");
        Disc(c, cx, cy, r, col);
        // The glyph is raised by 0.035 r and its dark copy below is moved down by the same amount,
        // so the copy lands on the true centre as a small drop shadow.
        float gy = cy - r * 0.035f;
        var g = Glyph.Shape(cat, cx, gy, r * 1.2f);
        if (on)
            c.Fill(g.Move(0, r * 0.035f), col.Darken(0.35f), 0.35f);
        // Only a collected crown is drawn in gold; an uncollected one goes on to the flat grey
        // fill like the other glyphs.
        if (cat == 7 && on)
        {
            Glyph.GoldCrown(c, cx, gy, r * 1.2f, true);
            return;
        }
        c.Fill(g, on ? Rgba.White : Rgba.Hex("#E8ECF3"));
        // Drawn after the white fill, which would otherwise cover the paints. An uncollected
        // palette stays plain.
        if (on)
            Glyph.Extras(c, cat, cx, gy, r * 1.2f);
    }

    /// <summary>Soft rays behind a prize picture.</summary>
    public static void Rays(Canvas c, float cx, float cy, float r, Rgba col, int count, float alpha)
    {
        for (int i = 0; i < count; i++)
        {
            // Rays stand 360 / count degrees apart and each takes up 0.45 of that: 12 rays are 30
            // degrees apart and 13.5 wide. A count of 0 draws nothing.
            float a = i * 360f / count;
            c.Fill(Polygon.Wedge(cx, cy, 0, r, a - 180f / count * 0.45f, a + 180f / count * 0.45f),
                new RadialPaint(cx, cy, r, (0f, col.WithAlpha(alpha)), (1f, col.WithAlpha(0))));
        }
    }

    /// <summary>
    /// The inner radius of 0.28 r is what makes the four points slender.
    /// </summary>
    public static void Sparkle(Canvas c, float cx, float cy, float r, Rgba col, float alpha = 1f) =>
        c.Fill(Polygon.Star(cx, cy, r, r * 0.28f, 4), col, alpha);
}

/// <summary>The category glyphs, drawn as shapes in a square of side s centred on (cx, cy).</summary>
public static class Glyph
{
    /// <summary>
    /// Numbers outside 1 to 6 give the crown, as in Pal.Category. Dividing s by 100 gives the
    /// pixels per glyph unit: at s = 60 a width of 34 units becomes 20.4 pixels. The caller chooses
    /// the colour.
    /// </summary>
    public static Shape Shape(int cat, float cx, float cy, float s) => cat switch
    {
        1 => Microphone(cx, cy, s / 100f),
        2 => Column(cx, cy, s / 100f),
        3 => Globe(cx, cy, s / 100f),
        4 => Ball(cx, cy, s / 100f),
        5 => Flask(cx, cy, s / 100f),
        6 => Palette(cx, cy, s / 100f),
        _ => CrownShape(cx, cy, s / 100f),
    };

    /// <summary>The coloured parts drawn on top of a glyph (the palette's paints).</summary>
    public static void Extras(Canvas c, int cat, float cx, float cy, float s, float turn = 0)
    {
        // The other glyphs have no coloured parts. For a turned palette, pass the same turn that
        // was given to its shape.
        if (cat != 6)
            return;
        // The dots use the same units and centre as Palette, so moving the board there means
        // moving them here.
        float u = s / 100f;
        (float X, float Y, Rgba C)[] dots =
        [
            (-22, -12, Pal.Entertainment), (-3, -21, Pal.History), (17, -16, Pal.Geography), (-25, 10, Pal.Science),
        ];
        // Each dot is placed first and then turned about the glyph's centre, so it travels with
        // the board.
        foreach (var (x, y, col) in dots)
            c.Fill(new Circle(cx + x * u, cy + y * u, 7.5f * u).Turn(cx, cy, turn), col);
    }

    private static Shape Microphone(float cx, float cy, float u)
    {
        // The corner radius is half the width, which makes both ends half circles.
        Shape head = new RoundRect(cx - 17 * u, cy - 46 * u, 34 * u, 52 * u, 17 * u);
        Shape grille = new Segment(cx - 8 * u, cy - 30 * u, cx + 8 * u, cy - 30 * u, 4 * u)
            | new Segment(cx - 8 * u, cy - 20 * u, cx + 8 * u, cy - 20 * u, 4 * u)
            | new Segment(cx - 8 * u, cy - 10 * u, cx + 8 * u, cy - 10 * u, 4 * u);
        // A radius of 27 about a point 14 above the middle reaches 13 below it, where the stem
        // begins. Change these numbers together or the stem comes loose.
        Shape holder = new Arc(cx, cy - 14 * u, 27 * u, 95, 265, 7 * u);
        Shape stem = new Segment(cx, cy + 13 * u, cx, cy + 32 * u, 7 * u);
        Shape foot = new RoundRect(cx - 20 * u, cy + 31 * u, 40 * u, 9 * u, 4.5f * u);
        // The grille is cut out of the head, not painted on, so the colour underneath shows
        // through the slots.
        return (head - grille) | holder | stem | foot;
    }

    private static Shape Column(float cx, float cy, float u)
    {
        // The offset grows the triangle by 2.5 units, putting its base at -22.5. The beam starts
        // at -21, which leaves a gap of 1.5.
        Shape roof = new Polygon((cx - 40 * u, cy - 25 * u), (cx, cy - 44 * u), (cx + 40 * u, cy - 25 * u)).Offset(2.5f * u);
        Shape beam = new RoundRect(cx - 40 * u, cy - 21 * u, 80 * u, 9 * u, 2.5f * u);
        Shape shafts = new RoundRect(cx - 32 * u, cy - 9 * u, 14 * u, 36 * u, 2 * u)
            | new RoundRect(cx - 7 * u, cy - 9 * u, 14 * u, 36 * u, 2 * u)
            | new RoundRect(cx + 18 * u, cy - 9 * u, 14 * u, 36 * u, 2 * u);
        // Each groove runs down the middle of its shaft: the left one starts at -32 and is 14
        // wide, so its groove is at -25.
        Shape flutes = new Segment(cx - 25 * u, cy - 4 * u, cx - 25 * u, cy + 22 * u, 2.5f * u)
            | new Segment(cx, cy - 4 * u, cx, cy + 22 * u, 2.5f * u)
            | new Segment(cx + 25 * u, cy - 4 * u, cx + 25 * u, cy + 22 * u, 2.5f * u);
        Shape step1 = new RoundRect(cx - 40 * u, cy + 30 * u, 80 * u, 8 * u, 2.5f * u);
        Shape step2 = new RoundRect(cx - 46 * u, cy + 40 * u, 92 * u, 8 * u, 2.5f * u);
        return roof | beam | (shafts - flutes) | step1 | step2;
    }

    private static Shape Globe(float cx, float cy, float u)
    {
        float r = 42 * u, w = 5 * u;
        Shape lines = new Ellipse(cx, cy, 17 * u, r).Outline(w)
            | new Segment(cx, cy - r, cx, cy + r, w)
            | new Segment(cx - r, cy, cx + r, cy, w)
            | new Segment(cx - r, cy - 21 * u, cx + r, cy - 21 * u, w)
            | new Segment(cx - r, cy + 21 * u, cx + r, cy + 21 * u, w);
        // The grid lines run past the globe's edge. Clipping them to this smaller circle keeps an
        // unbroken rim 6.5 units wide once they are cut out of the disc.
        Shape inner = new Circle(cx, cy, r - 6.5f * u);
        return new Circle(cx, cy, r) - (lines & inner);
    }

    private static Shape Ball(float cx, float cy, float u)
    {
        float r = 43 * u;
        Shape patches = Polygon.Regular(cx, cy, 14 * u, 5).Offset(1.5f * u);
        for (int i = 0; i < 5; i++)
        {
            // Every fifth of a turn adds a spoke from the middle patch, a patch near the rim, and
            // a seam halfway to the next spoke, at a + 36.
            float a = i * 72f;
            var (x0, y0) = Polygon.At(cx, cy, 14 * u, a);
            var (x1, y1) = Polygon.At(cx, cy, r - 14 * u, a);
            patches |= new Segment(x0, y0, x1, y1, 4 * u);
            var (px, py) = Polygon.At(cx, cy, r - 3 * u, a);
            // The half turn points a corner back at the middle: the patch is centred at 40 units
            // with radius 12, so it reaches in to about 28 and meets the spoke ending at 29.
            patches |= Polygon.Regular(px, py, 12 * u, 5, a + 180).Offset(1.5f * u);
            var (sx, sy) = Polygon.At(cx, cy, 30 * u, a + 36);
            var (ex, ey) = Polygon.At(cx, cy, r, a + 36);
            patches |= new Segment(sx, sy, ex, ey, 4 * u) & new Circle(cx, cy, r).Outline(20 * u);
        }
        Shape ball = new Circle(cx, cy, r);
        // The rim patches reach past the ball's edge. Clipping them 5 units inside it keeps the
        // silhouette round.
        return ball - (patches & new Circle(cx, cy, r - 5 * u));
    }

    private static Shape Flask(float cx, float cy, float u)
    {
        Shape body = new Polygon((cx - 9 * u, cy - 36 * u), (cx + 9 * u, cy - 36 * u), (cx + 9 * u, cy - 12 * u),
            (cx + 33 * u, cy + 32 * u), (cx - 33 * u, cy + 32 * u), (cx - 9 * u, cy - 12 * u)).Offset(5 * u);
        Shape glass = body.Outline(7 * u) & body.Offset(3.5f * u);
        Shape lip = new RoundRect(cx - 18 * u, cy - 47 * u, 36 * u, 9 * u, 4.5f * u);
        // The body shrunk by 6.5 units, to sit inside the glass wall, and cut level at 6 below the
        // middle by a rectangle wider than the flask.
        Shape liquid = body.Offset(-6.5f * u) & new RoundRect(cx - 60 * u, cy + 6 * u, 120 * u, 60 * u, 0);
        Shape bubbles = new Circle(cx - 8 * u, cy + 20 * u, 4.5f * u) | new Circle(cx + 9 * u, cy + 14 * u, 3.2f * u);
        Shape rising = new Circle(cx + 2 * u, cy - 4 * u, 3.5f * u) | new Circle(cx - 3 * u, cy - 20 * u, 2.8f * u);
        // Bubbles within the liquid are holes in it; those above its surface are filled, since
        // there is nothing there to cut from.
        return glass | lip | (liquid - bubbles) | rising;
    }

    private static Shape Palette(float cx, float cy, float u)
    {
        Shape board = new Ellipse(cx, cy - 1 * u, 45 * u, 38 * u);
        Shape thumb = new Circle(cx + 18 * u, cy + 15 * u, 8 * u);
        Shape notch = new Circle(cx + 44 * u, cy + 30 * u, 17 * u);
        Shape brush = new Segment(cx + 12 * u, cy + 2 * u, cx + 40 * u, cy - 38 * u, 6 * u);
        // 35 degrees is the slant of the brush, which goes 28 units across for 40 up, so the tip
        // lines up with the handle.
        Shape tip = new Ellipse(cx + 10 * u, cy + 5 * u, 5 * u, 8 * u).Turn(cx + 10 * u, cy + 5 * u, 35);
        // Follows the brush at twice its width, so 3 units of board are removed on either side and
        // the brush stands apart though both share one colour.
        Shape gap = new Segment(cx + 12 * u, cy + 2 * u, cx + 40 * u, cy - 38 * u, 12 * u);
        // The gap is cut before the brush is added; afterwards it would erase the brush too.
        return ((board - thumb - notch) - gap) | brush | tip;
    }

    private static Shape CrownShape(float cx, float cy, float u)
    {
        Shape body = new Polygon((cx - 38 * u, cy + 20 * u), (cx - 43 * u, cy - 20 * u), (cx - 20 * u, cy - 2 * u),
            (cx, cy - 32 * u), (cx + 20 * u, cy - 2 * u), (cx + 43 * u, cy - 20 * u), (cx + 38 * u, cy + 20 * u)).Offset(3 * u);
        Shape balls = new Circle(cx - 44 * u, cy - 25 * u, 6.5f * u) | new Circle(cx, cy - 38 * u, 6.5f * u) | new Circle(cx + 44 * u, cy - 25 * u, 6.5f * u);
        // The offset body ends at 23, leaving 3 units free above the band. GoldCrown paints this
        // same rectangle again in its own colour, so change both together.
        Shape band = new RoundRect(cx - 40 * u, cy + 26 * u, 80 * u, 13 * u, 4 * u);
        return body | balls | band;
    }

    /// <summary>The crown in gold with jewels; a muted lilac one while the bar is not full.</summary>
    public static void GoldCrown(Canvas c, float cx, float cy, float s, bool shining, float turn = 0)
    {
        float u = s / 100f;
        // Parts go through this so that the crown turns as one piece about its centre.
        Shape T(Shape x) => turn == 0 ? x : x.Turn(cx, cy, turn);
        var shape = T(CrownShape(cx, cy, u));
        var light = shining ? Rgba.Hex("#FFE27A") : Rgba.Hex("#E6DDF7");
        var mid = shining ? Pal.Gold : Rgba.Hex("#C7B5EC");
        var dark = shining ? Pal.GoldDeep : Rgba.Hex("#9A84CF");
        // A darker copy grown by 2.5 units goes down first and remains visible as an outline.
        c.Fill(shape.Offset(2.5f * u), dark.Darken(0.25f));
        // The gradient is not turned with the shape, so the light stays at the top of the picture
        // when the crown tilts.
        c.Fill(shape, new LinearPaint(cx, cy - 40 * u, cx, cy + 40 * u, (0f, light), (0.55f, mid), (1f, dark)));
        c.Fill(T(new Polygon((cx - 36 * u, cy + 16 * u), (cx - 39 * u, cy - 13 * u), (cx - 22 * u, cy + 1 * u)).Offset(1 * u)), Rgba.White, 0.25f);
        c.Fill(T(new RoundRect(cx - 40 * u, cy + 26 * u, 80 * u, 13 * u, 4 * u)), dark);
        var ruby = shining ? Pal.Art : Rgba.Hex("#B09AD9");
        var sapphire = shining ? Pal.Geography : Rgba.Hex("#B09AD9");
        c.Fill(T(new Circle(cx, cy + 32.5f * u, 4.5f * u)), ruby);
        c.Fill(T(new Circle(cx - 22 * u, cy + 32.5f * u, 3.5f * u)), sapphire);
        c.Fill(T(new Circle(cx + 22 * u, cy + 32.5f * u, 3.5f * u)), sapphire);
        c.Fill(T(Polygon.Regular(cx, cy + 8 * u, 8 * u, 4)), ruby);
        // A glint up and to the left of the middle jewel's centre; it has to follow the jewel's
        // fill to be seen.
        c.Fill(T(new Circle(cx - 1.5f * u, cy + 5.5f * u, 2 * u)), Rgba.White, 0.7f);
    }
}
