namespace Quiz.Tools.ArtGen;

/// <summary>
/// Every sprite the screens load, by folder and name, at the size it is shown in layout units.
/// The numbered names are the ones the screens ask for; the comments say what each one is.
/// </summary>
public static partial class Sprites
{
    public static IEnumerable<Sprite> All() =>
        Categories().Concat(Wheel()).Concat(Board()).Concat(Answer()).Concat(PowerUps()).Concat(Results())
            .Concat(Lobby()).Concat(Avatars()).Concat(Busy()).Concat(Badges()).Concat(Ranks()).Concat(Currency())
            .Concat(Tabs()).Concat(Icons()).Concat(Ui());

    private static Sprite S(string folder, string name, int w, int h, Action<Canvas> draw, Border? border = null) =>
        new(folder, name, w, h, draw, border);

    // Angles of the sector centres, clockwise from the pointer at 12 o'clock, for a wheel at rotation 0.
    public static readonly (int Cat, float Angle)[] WheelOrder =
    [
        (3, 25.714285f), (5, 77.142853f), (2, 128.571426f), (4, 180f), (6, 231.428574f), (1, 282.857117f), (7, 334.285706f),
    ];

    private static IEnumerable<Sprite> Categories()
    {
        // cat/<k>: the category token; cat/off_<k>: not collected yet; cat/glyph_<k>: the white glyph alone.
        for (int k = 1; k <= 7; k++)
        {
            int cat = k;
            yield return S("cat", $"{k}", 128, 128, c => Kit.CategoryDisc(c, cat, 64, 64, 62));
            yield return S("cat", $"glyph_{k}", 96, 96, c =>
            {
                if (cat == 7)
                {
                    Glyph.GoldCrown(c, 48, 48, 88, true);
                }
                else
                {
                    c.Fill(Glyph.Shape(cat, 48, 48, 88), Rgba.White);
                    Glyph.Extras(c, cat, 48, 48, 88);
                }
            });
            if (k <= 6)
                yield return S("cat", $"off_{k}", 128, 128, c => Kit.CategoryDisc(c, cat, 64, 64, 62, on: false));
        }

        // kmxz/9..14: the board's icons of collected categories.
        foreach (var (name, cat) in new[] { ("14", 1), ("11", 2), ("9", 3), ("12", 4), ("10", 5), ("13", 6) })
        {
            yield return S("kmxz", name, 96, 96, c =>
            {
                c.Soft(new Circle(48, 48, 44), Pal.Gold, 5, 0.55f);
                Kit.CategoryDisc(c, cat, 48, 48, 42);
                c.Fill(new Circle(48, 47, 41).Outline(3), Pal.Gold);
            });
        }

        // dt/7..12: the category icon in the question head.
        foreach (var (name, cat) in new[] { ("9", 1), ("8", 2), ("7", 3), ("10", 4), ("11", 5), ("12", 6) })
        {
            yield return S("dt", name, 112, 112, c =>
            {
                Kit.Disc(c, 56, 56, 54, Rgba.White);
                var g = Glyph.Shape(cat, 56, 54, 66);
                c.Fill(g, Pal.Category(cat));
                Glyph.Extras(c, cat, 56, 54, 66);
            });
        }

        // dt/new4..new9: the coloured head banner of the question screens, one per category.
        foreach (var (name, cat) in new[] { ("new6", 1), ("new9", 2), ("new5", 3), ("new8", 4), ("new4", 5), ("new7", 6) })
            yield return S("dt", name, 750, 220, c => HeadBanner(c, cat, 750, 220), new Border(60, 60, 60, 20));

        // xzdz/3..8: the crown pick's category choices.
        foreach (var (name, cat) in new[] { ("4", 1), ("6", 2), ("3", 3), ("5", 4), ("8", 5), ("7", 6) })
        {
            yield return S("xzdz", name, 160, 160, c =>
            {
                var col = Pal.Category(cat);
                Kit.Button(c, 6, 6, 148, 150, col, 30, 10);
                c.Fill(Glyph.Shape(cat, 80, 74, 96).Move(0, 3), col.Darken(0.4f), 0.35f);
                c.Fill(Glyph.Shape(cat, 80, 74, 96), Rgba.White);
                Glyph.Extras(c, cat, 80, 74, 96);
            });
        }

        // km/1..6: the big picture of a newly collected category.
        foreach (var (name, cat) in new[] { ("4", 1), ("1", 2), ("2", 3), ("6", 4), ("5", 5), ("3", 6) })
            yield return S("km", name, 320, 320, c => Trophy(c, cat, 320));

        // guide/1..6: the category picture of the after-answer guide.
        for (int k = 1; k <= 6; k++)
        {
            int cat = k;
            yield return S("guide", $"{k}", 260, 260, c =>
            {
                c.Soft(new Circle(130, 130, 110), Pal.Category(cat).Lighten(0.3f), 18, 0.6f);
                Kit.CategoryDisc(c, cat, 130, 130, 104);
                Kit.Sparkle(c, 44, 52, 16, Rgba.White);
                Kit.Sparkle(c, 222, 200, 11, Rgba.White, 0.9f);
            });
        }
    }

    private static void HeadBanner(Canvas c, int cat, int w, int h)
    {
        var col = Pal.Category(cat);
        c.Fill(new RoundRect(0, 0, w, h, 0, 0, 48, 48), col.Darken(0.25f));
        c.Fill(new RoundRect(0, 0, w, h - 10, 0, 0, 48, 48), LinearPaint.Vertical(0, h, col.Lighten(0.12f), col));
        // a faint scatter of the category's glyph as a pattern
        for (int i = 0; i < 6; i++)
        {
            float x = 60 + i * 130 + (i % 2) * 20, y = 50 + (i % 2) * 90, turn = -20 + i * 9;
            c.Fill(Glyph.Shape(cat, x, y, 70).Turn(x, y, turn), Rgba.White, 0.09f);
        }
        c.Fill(new RoundRect(0, h - 22, w, 12, 0), Rgba.Black, 0.0f);
    }

    /// <summary>A prize medal for a collected category: rays, a gold ring and the category token.</summary>
    private static void Trophy(Canvas c, int cat, float size)
    {
        float m = size / 2;
        Kit.Rays(c, m, m, m, Pal.Gold, 16, 0.55f);
        // ribbon tails
        var col = Pal.Category(cat);
        c.Fill(new Polygon((m - 60, m + 40), (m - 92, m + 140), (m - 66, m + 126), (m - 52, m + 150), (m - 26, m + 56)), col.Darken(0.2f));
        c.Fill(new Polygon((m + 60, m + 40), (m + 92, m + 140), (m + 66, m + 126), (m + 52, m + 150), (m + 26, m + 56)), col.Darken(0.2f));
        Kit.Shadow(c, new Circle(m, m + 4, 100), 8, 0.3f);
        c.Fill(new Circle(m, m, 100), new LinearPaint(m, m - 100, m, m + 100, (0f, Rgba.Hex("#FFE27A")), (1f, Pal.GoldDeep)));
        c.Fill(Polygon.Star(m, m, 100, 92, 24), Pal.Gold.Darken(0.1f), 0.6f);
        Kit.CategoryDisc(c, cat, m, m, 80);
        Kit.Sparkle(c, m + 88, m - 84, 16, Rgba.White);
        Kit.Sparkle(c, m - 96, m - 40, 10, Rgba.White, 0.85f);
    }

    private static IEnumerable<Sprite> Wheel()
    {
        const int size = 600;
        // wheel/base: rim and lights; wheel/sector_<k>: one sector as a full-size layer, so all seven
        // sit on the wheel's centre unturned and each can play its own animation; wheel/full: all in one.
        yield return S("wheel", "base", size, size, c => WheelBase(c, size));
        foreach (var (cat, angle) in WheelOrder)
        {
            int k = cat;
            float a = angle;
            yield return S("wheel", $"sector_{k}", size, size, c => WheelSector(c, size, k, a));
        }
        yield return S("wheel", "full", size, size, c =>
        {
            WheelBase(c, size);
            foreach (var (cat, angle) in WheelOrder)
                WheelSector(c, size, cat, angle);
            WheelLights(c, size);
            WheelGloss(c, size);
        });
        yield return S("wheel", "lights", size, size, c => WheelLights(c, size));
        // wheel/gloss: light from the top left; it stays put above the turning wheel
        yield return S("wheel", "gloss", size, size, c => WheelGloss(c, size));
        // wheel/disabled: the whole wheel dimmed, shown while it cannot be turned
        yield return S("wheel", "disabled", size, size, c =>
        {
            WheelBase(c, size);
            foreach (var (cat, angle) in WheelOrder)
                WheelSector(c, size, cat, angle);
            c.Fill(new Circle(size / 2f, size / 2f, 272), Rgba.Hex("#5B6478"), 0.6f);
        });
        yield return S("wheel", "hub", 170, 170, c =>
        {
            Kit.Shadow(c, new Circle(85, 89, 78), 6, 0.4f);
            c.Fill(new Circle(85, 85, 80), new LinearPaint(0, 5, 0, 165, (0f, Rgba.Hex("#FFE27A")), (1f, Pal.GoldDeep)));
            c.Fill(new Circle(85, 88, 66), Pal.NavyDeep);
            c.Fill(new Circle(85, 84, 64), new RadialPaint(70, 60, 90, (0f, Pal.Blue.Lighten(0.2f)), (1f, Pal.Navy)));
            c.Fill(new Ellipse(85, 52, 38, 18), Rgba.White, 0.14f);
        });
        yield return S("wheel", "pointer", 96, 128, c =>
        {
            var pin = new Circle(48, 44, 36) | new Polygon((18, 62), (78, 62), (48, 122)).Offset(2);
            Kit.Shadow(c, pin, 4, 0.35f, 3);
            c.Fill(pin.Offset(1), Rgba.White);
            c.Fill(pin.Offset(-5), new LinearPaint(0, 10, 0, 120, (0f, Pal.Red.Lighten(0.15f)), (1f, Pal.Red.Darken(0.15f))));
            c.Fill(new Circle(48, 44, 13), Rgba.White);
            c.Fill(new Circle(48, 44, 7), Pal.Red.Darken(0.25f));
        });
    }

    private static void WheelBase(Canvas c, int size)
    {
        float m = size / 2f;
        Kit.Shadow(c, new Circle(m, m + 6, m - 8), 8, 0.45f);
        c.Fill(new Circle(m, m, m - 4), new LinearPaint(0, 0, 0, size, (0f, Pal.Navy.Lighten(0.1f)), (1f, Pal.NavyDeep)));
        c.Fill(new Circle(m, m, m - 18).Outline(7), new LinearPaint(0, 0, 0, size, (0f, Rgba.Hex("#FFE27A")), (1f, Pal.GoldDeep)));
        c.Fill(new Circle(m, m, 272), Pal.NavyDeep);
    }

    private static void WheelGloss(Canvas c, int size)
    {
        float m = size / 2f;
        var face = new Circle(m, m, 268);
        c.Fill(face & new Ellipse(m - 70, m - 120, 230, 150).Turn(m - 70, m - 120, -30),
            new RadialPaint(m - 90, m - 150, 260, (0f, Rgba.White.WithAlpha(0.22f)), (1f, Rgba.White.WithAlpha(0))));
        c.Fill(face, new RadialPaint(m - 60, m - 80, 380, (0.6f, Rgba.Black.WithAlpha(0)), (1f, Rgba.Black.WithAlpha(0.18f))));
    }

    private static void WheelLights(Canvas c, int size)
    {
        float m = size / 2f;
        for (int i = 0; i < 14; i++)
        {
            var (x, y) = Polygon.At(m, m, m - 18, i * 360f / 14);
            c.Soft(new Circle(x, y, 6), Rgba.Hex("#FFF4C2"), 5, 0.6f);
            c.Fill(new Circle(x, y, 5.5f), i % 2 == 0 ? Rgba.White : Rgba.Hex("#FFE9A0"));
        }
    }

    private static void WheelSector(Canvas c, int size, int cat, float angle)
    {
        float m = size / 2f, half = 360f / 14, r = 268;
        var col = Pal.Category(cat);
        var wedge = Polygon.Wedge(m, m, 0, r, angle - half, angle + half);
        c.Fill(wedge, new RadialPaint(m, m, r, (0f, col.Lighten(0.3f)), (0.75f, col), (1f, col.Darken(0.12f))));
        // darker band at the rim and a light seam on both borders
        c.Fill(wedge & new Circle(m, m, r).Outline(16), col.Darken(0.2f), 0.5f);
        foreach (var a in new[] { angle - half, angle + half })
        {
            var (x, y) = Polygon.At(m, m, r, a);
            c.Fill(new Segment(m, m, x, y, 3.5f), Rgba.White, 0.9f);
        }
        // the glyph stands upright when its sector is under the pointer
        var (gx, gy) = Polygon.At(m, m, 186, angle);
        float s = 92;
        if (cat == 7)
        {
            Glyph.GoldCrown(c, gx, gy, s, true, angle);
            return;
        }
        var g = Glyph.Shape(cat, gx, gy, s).Turn(gx, gy, angle);
        c.Fill(g.Move(0, 3), col.Darken(0.45f), 0.35f);
        c.Fill(g, Rgba.White);
        Glyph.Extras(c, cat, gx, gy, s, angle);
    }
}
