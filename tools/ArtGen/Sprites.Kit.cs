/*
 * Yields the sprites for the busy spinner, level badges, rank medals, currency, tabs and general
 * interface parts, and holds painters they share. The iterators hand S a folder, a name, a size
 * and a drawing callback, with a Border where the picture has margins to keep. Within a callback
 * the order of calls is the stacking order, so shadows and dark bases come before faces and
 * highlights. HeartIcon, DiamondIcon and CoinIcon scale one drawing to several sizes, while
 * ShareCard takes another painter, such as Logo or BigStar, and places its picture on a larger
 * one.
 */
namespace Quiz.Tools.ArtGen;

public static partial class Sprites
{
    private static IEnumerable<Sprite> Busy()
    {
        // jz/1-6: the busy overlay's spinner, one phase each; the list's pull-to-refresh uses them too,
        // with jz/circle_1-6 (the circle behind, filling in six steps) and jz/arrow (pull to refresh).
        for (int k = 1; k <= 6; k++)
        {
            // Declared inside the loop so that each callback keeps its own value; k is one
            // variable for the whole loop, and a callback run later would see it changed.
            int phase = k - 1;
            yield return S("jz", $"{k}", 120, 120, c =>
            {
                for (int i = 0; i < 6; i++)
                {
                    // Steps by which dot i trails the leading dot. Adding 6 keeps the left side of
                    // % from going negative: phase 1 and i = 5 give (1 - 5 + 6) % 6 = 2, so that
                    // dot gets alpha 0.45.
                    int behind = (phase - i + 6) % 6;
                    float alpha = behind switch { 0 => 1f, 1 => 0.7f, 2 => 0.45f, _ => 0.25f };
                    float r = behind == 0 ? 11 : 9;
                    var (x, y) = Polygon.At(60, 60, 38, i * 60);
                    if (behind == 0)
                        c.Soft(new Circle(x, y, r), Rgba.Hex("#9CC8FF"), 7, 0.8f);
                    c.Fill(new Circle(x, y, r), Rgba.White, alpha);
                }
            });
            yield return S("jz", $"circle_{k}", 96, 96, c =>
            {
                Kit.Shadow(c, new Circle(48, 50, 40), 4, 0.25f);
                c.Fill(new Circle(48, 48, 42), Rgba.White);
                c.Fill(new Circle(48, 48, 31).Outline(7), Pal.Line);
                // The blue part grows by 60 degrees per step, so circle_2 ends at 120. The last
                // step stops at 359.99, because 0 and 360 are the same direction and the arc's two
                // ends would otherwise coincide.
                c.Fill(new Arc(48, 48, 31, 0, 60 * (phase + 1) - (phase == 5 ? 0.01f : 0), 7), Pal.Blue);
            });
        }
        yield return S("jz", "arrow", 56, 72, c =>
        {
            var arrow = new Segment(28, 8, 28, 52, 9) | new PathBuilder().MoveTo(10, 40).LineTo(28, 60).LineTo(46, 40).Stroke(9);
            c.Fill(arrow, Pal.Blue);
        });
    }

    private static IEnumerable<Sprite> Badges()
    {
        // sj/1-7: the level badge, one per ten levels; the level number is written over its centre.
        Rgba[] tiers =
        [
            Rgba.Hex("#C97B45"), Rgba.Hex("#A9B6C8"), Pal.Gold, Pal.Green, Pal.Geography, Pal.Purple, Pal.Entertainment,
        ];
        for (int t = 1; t <= 7; t++)
        {
            int tier = t;
            // The index t - 1 needs one colour per badge, seven entries for t from 1 to 7; an
            // eighth badge needs an eighth colour.
            var col = tiers[t - 1];
            yield return S("sj", $"{t}", 112, 112, c =>
            {
                float cx = 56, cy = 54;
                if (tier >= 4)
                {
                    // The sign of side mirrors the wings. They are drawn before the rim, which
                    // covers their inner ends.
                    foreach (var side in new[] { -1, 1 })
                    {
                        for (int f = 0; f < 3; f++)
                        {
                            // The feathers fan out downwards: f = 0, 1, 2 gives 34, 38, 42
                            // sideways, y 48, 60, 72 and a turn of 25, 50, 75 degrees, while the
                            // radius along the feather shrinks from 20 to 14.
                            float fx = cx + side * (34 + f * 4), fy = cy - 6 + f * 12, turn = side * (25 + f * 25);
                            var feather = new Ellipse(fx, fy, 9, 20 - f * 3).Turn(fx, fy, turn);
                            c.Fill(feather.Offset(1.5f), col.Darken(0.3f));
                            c.Fill(feather, col.Lighten(0.35f - f * 0.1f));
                        }
                    }
                }

                var rim = Polygon.Star(cx, cy, 42, 36, 8 + tier).Offset(2);
                Kit.Shadow(c, rim, 4, 0.3f, 3);
                c.Fill(rim, new LinearPaint(0, cy - 44, 0, cy + 44, (0f, col.Lighten(0.35f)), (1f, col.Darken(0.2f))));
                c.Fill(new Circle(cx, cy, 31), col.Darken(0.3f));
                c.Fill(new Circle(cx, cy - 1, 29), new RadialPaint(cx - 10, cy - 16, 50, (0f, col.Lighten(0.3f)), (1f, col)));
                c.Fill(new Ellipse(cx, cy - 15, 18, 8), Rgba.White, 0.22f);
                // Tier 1 has no star and no ribbon, tiers 2 and 3 have one and two stars, and from
                // tier 4 on it stays at three.
                int stars = Math.Min(3, tier - 1);
                if (stars > 0)
                {
                    // Each star adds 18 to the width and 9 to the left shift, which keeps the
                    // ribbon centred: three stars give x 17 to 95.
                    var ribbon = new RoundRect(cx - 12 - stars * 9, cy + 32, 24 + stars * 18, 20, 8);
                    c.Fill(ribbon.Move(0, 2), col.Darken(0.45f), 0.6f);
                    c.Fill(ribbon, col.Darken(0.3f));
                    for (int i = 0; i < stars; i++)
                    {
                        // Centres the row on cx: two stars sit at 47 and 65, three at 38, 56 and
                        // 74. Dividing by 2f keeps the half step that an integer division would
                        // drop.
                        float x = cx + (i - (stars - 1) / 2f) * 18;
                        c.Fill(Polygon.Star(x, cy + 42, 8, 3.6f, 5), Rgba.Hex("#FFE27A"));
                    }
                }
                if (tier == 7)
                    Glyph.GoldCrown(c, cx, 12, 36, true);
            });
        }
    }

    private static IEnumerable<Sprite> Ranks()
    {
        // phb/2-4: the medals of the first three places.
        Rgba[] metals = [Pal.Gold, Rgba.Hex("#BFC9D8"), Rgba.Hex("#D08A55")];
        for (int place = 1; place <= 3; place++)
        {
            // Own copy for the callback, as in Busy. The sprite's name is one higher than the
            // place, so the gold medal is phb/2.
            int p = place;
            var metal = metals[p - 1];
            yield return S("phb", $"{p + 1}", 72, 88, c =>
            {
                // The ribbons mirror each other about x = 36. They reach down to y 34, and the
                // disc, whose top is at y 28, is painted over their ends.
                c.Fill(new Polygon((20, 0), (34, 0), (44, 34), (30, 34)), Pal.Red);
                c.Fill(new Polygon((52, 0), (38, 0), (28, 34), (42, 34)), Pal.Blue);
                Kit.Shadow(c, new Circle(36, 56, 28), 3, 0.3f, 2);
                c.Fill(new Circle(36, 56, 28), metal.Darken(0.25f));
                c.Fill(new Circle(36, 55, 26), new LinearPaint(0, 30, 0, 82, (0f, metal.Lighten(0.35f)), (1f, metal)));
                c.Fill(new Circle(36, 55, 20).Outline(2.5f), metal.Darken(0.2f), 0.6f);
                c.Fill(Digit(p, 36, 55, 24, 5.5f), metal.Darken(0.45f));
            });
        }
        // phb/new3: the player's own row; phb/new4: every other row.
        yield return S("phb", "new3", 120, 100, c =>
        {
            Kit.Shadow(c, new RoundRect(3, 5, 114, 92, 22), 4, 0.3f);
            c.Fill(new RoundRect(0, 0, 120, 96, 22), LinearPaint.Vertical(0, 96, Rgba.Hex("#3C7FA3"), Rgba.Hex("#2A5C7A")));
            c.Fill(new RoundRect(12, 4, 96, 20, 10), Rgba.White, 0.14f);
        }, new Border(28, 30, 28, 28));
        yield return S("phb", "new4", 120, 100, c => Kit.Card(c, 0, 0, 120, 100, 22, shadow: 0.16f), new Border(28, 30, 28, 28));
        // phb/new6: the page button that is shown; phb/new7: the other one.
        yield return ButtonSprite("phb", "new6", Pal.Blue, 160, 76, 24, 6);
        yield return S("phb", "new7", 160, 76, c =>
        {
            c.Fill(new RoundRect(0, 0, 160, 70, 24), Pal.NavyDeep, 0.45f);
            c.Fill(new RoundRect(0, 0, 160, 70, 24).Outline(2.5f), Rgba.White, 0.25f);
        }, new Border(30, 30, 30, 28));
    }

    /// <summary>The digits 1 to 3 as rounded strokes, <paramref name="h"/> high, centred on (cx, cy).</summary>
    private static Shape Digit(int d, float cx, float cy, float h, float w)
    {
        // Two circles of radius h / 4 stacked on each other fill the height: for cy 55 and h 24, t
        // is 43, b is 67 and r is 6, so the 3 has its arcs centred at y 49 and 61 and they meet at
        // 55.
        float t = cy - h / 2, b = cy + h / 2, r = h / 4;
        // The 2's arc ends at 120 degrees, which is the point (cx + 0.87r, t + 1.5r) where its
        // path starts. Anything but 1 and 2 draws a 3, so callers keep d within 1 to 3.
        return d switch
        {
            1 => new Segment(cx + 1, t, cx + 1, b, w) | new Segment(cx + 1, t, cx - 5, t + 5, w),
            2 => new Arc(cx, t + r, r, 280, 120, w) | new PathBuilder().MoveTo(cx + r * 0.87f, t + r * 1.5f).LineTo(cx - r, b).LineTo(cx + r + 1, b).Stroke(w),
            _ => new Arc(cx, t + r, r, 270, 180, w) | new Arc(cx, b - r, r, 0, 270, w),
        };
    }

    private static IEnumerable<Sprite> Currency()
    {
        // Image/new4: a life; Image/24: a diamond (the currency panel's big pictures).
        yield return S("Image", "new4", 200, 200, c => HeartIcon(c, 100, 104, 170));
        yield return S("Image", "24", 200, 200, c => DiamondIcon(c, 100, 100, 170));
        // ui/heart, ui/diamond, ui/coin: the small currency icons; ui/plus: the buy button beside them.
        yield return S("ui", "heart", 56, 56, c => HeartIcon(c, 28, 29, 50));
        yield return S("ui", "diamond", 56, 56, c => DiamondIcon(c, 28, 28, 50));
        // CoinIcon takes a radius where the heart and diamond painters take a full size, hence 25
        // here against 50 above.
        yield return S("ui", "coin", 56, 56, c => CoinIcon(c, 28, 28, 25));
        yield return S("ui", "coin_big", 200, 200, c => CoinIcon(c, 100, 100, 88));
        yield return S("ui", "plus", 48, 48, c =>
        {
            Kit.Disc(c, 24, 24, 22, Pal.Green);
            c.Fill(new Segment(24, 13, 24, 33, 6) | new Segment(14, 23, 34, 23, 6), Rgba.White);
        });
    }

    private static void HeartIcon(Canvas c, float cx, float cy, float size)
    {
        var heart = Heart(cx, cy, size);
        Kit.Shadow(c, heart, size * 0.03f, 0.3f, size * 0.03f);
        c.Fill(heart, Pal.Red.Darken(0.25f));
        // The face is shrunk by 3.5% of size and raised by 2%, so the dark heart below shows as a
        // rim that is thicker underneath: at size 50 about 2.75 there and 0.75 at the top.
        c.Fill(heart.Offset(-size * 0.035f).Move(0, -size * 0.02f),
            new RadialPaint(cx - size * 0.18f, cy - size * 0.2f, size * 0.7f, (0f, Rgba.Hex("#FF8A80")), (1f, Pal.Red)));
        c.Fill(new Ellipse(cx - size * 0.22f, cy - size * 0.2f, size * 0.09f, size * 0.06f).Turn(cx - size * 0.22f, cy - size * 0.2f, -35), Rgba.White, 0.7f);
    }

    private static void DiamondIcon(Canvas c, float cx, float cy, float size)
    {
        // The gem is laid out in units of a hundredth of size around its centre, and P maps them
        // to the canvas: at size 50 centred on (28, 28), P(46, -10) is (51, 23).
        float u = size / 100f;
        (float, float) P(float x, float y) => (cx + x * u, cy + y * u);
        var gem = new Polygon(P(-30, -30), P(30, -30), P(46, -10), P(0, 40), P(-46, -10)).Offset(1.5f * u);
        Kit.Shadow(c, gem, 3 * u, 0.3f, 3 * u);
        // This base stays visible as the outline, since the facets below are not offset, and as
        // the lower right facet, which gets no polygon of its own.
        c.Fill(gem, Rgba.Hex("#1E9ED9"));
        c.Fill(new Polygon(P(-30, -30), P(30, -30), P(46, -10), P(-46, -10)), Rgba.Hex("#8BE3FF"));
        c.Fill(new Polygon(P(-14, -30), P(14, -30), P(22, -10), P(-22, -10)), Rgba.Hex("#C9F3FF"));
        c.Fill(new Polygon(P(-22, -10), P(22, -10), P(0, 40)), Rgba.Hex("#4CC4F2"));
        c.Fill(new Polygon(P(-46, -10), P(-22, -10), P(0, 40)), Rgba.Hex("#2FB0E8"));
        Kit.Sparkle(c, cx + 26 * u, cy - 32 * u, 10 * u, Rgba.White);
    }

    private static void CoinIcon(Canvas c, float cx, float cy, float r)
    {
        Kit.Shadow(c, new Circle(cx, cy + r * 0.06f, r), r * 0.06f, 0.3f);
        // The edge disc sits 0.05r low and the face 0.03r high and slightly smaller, so about
        // 0.11r of the edge shows at the bottom as thickness, some 10 at r = 88.
        c.Fill(new Circle(cx, cy + r * 0.05f, r), Pal.GoldDeep.Darken(0.15f));
        c.Fill(new Circle(cx, cy - r * 0.03f, r * 0.97f), new LinearPaint(0, cy - r, 0, cy + r, (0f, Rgba.Hex("#FFE27A")), (1f, Pal.Gold)));
        c.Fill(new Circle(cx, cy - r * 0.03f, r * 0.74f).Outline(r * 0.08f), Pal.GoldDeep, 0.8f);
        c.Fill(Polygon.Star(cx, cy - r * 0.03f, r * 0.45f, r * 0.2f, 5), Pal.GoldDeep);
        c.Fill(new Ellipse(cx - r * 0.35f, cy - r * 0.45f, r * 0.22f, r * 0.12f).Turn(cx - r * 0.35f, cy - r * 0.45f, -35), Rgba.White, 0.6f);
    }

    private static IEnumerable<Sprite> Tabs()
    {
        // tab/<name>m_on and m_off: the tab bar's icons (lobby, friends, ranks, own role); tab/mask: the chosen tab.
        foreach (var name in new[] { "home", "friends", "rank", "role" })
        {
            string n = name;
            // Both states share one glyph and differ in colour alone, so they line up when
            // swapped. The key is the plain name plus _on or _off, as in tab/home_on.
            yield return S("tab", $"{n}_on", 72, 72, c => c.Fill(TabGlyph(n), Rgba.White));
            yield return S("tab", $"{n}_off", 72, 72, c => c.Fill(TabGlyph(n), Rgba.Hex("#8FA6D9")));
        }
        yield return S("tab", "mask", 96, 96, c =>
        {
            c.Fill(new RoundRect(0, 0, 96, 96, 24), LinearPaint.Vertical(0, 96, Pal.Blue.Lighten(0.1f), Pal.Blue.Darken(0.1f)));
            c.Fill(new RoundRect(10, 4, 76, 20, 10), Rgba.White, 0.15f);
        }, Border.All(28));
        yield return S("ui", "tabbar", 64, 128, c =>
        {
            c.Fill(new RoundRect(0, 0, 64, 128, 0), LinearPaint.Vertical(0, 128, Pal.Navy, Pal.NavyDeep));
            c.Fill(new RoundRect(0, 0, 64, 3, 0), Rgba.White, 0.2f);
        }, new Border(4, 8, 4, 8));
    }

    /// <summary>
    /// Glyphs lie on a 72 by 72 grid. The friends glyph also feeds the icon list, which shifts it
    /// onto 64 by 64, so changing its extent affects both. Names other than the three cases get the
    /// single figure that role uses.
    /// </summary>
    private static Shape TabGlyph(string name)
    {
        switch (name)
        {
            case "home":
                return new Polygon((12, 36), (36, 14), (60, 36)).Offset(3)
                    | (new RoundRect(18, 32, 36, 28, 4) - new RoundRect(30, 44, 12, 16, 3));
            case "friends":
                // The minus binds tighter than |, so only the rear figure is cut. The cutter is a
                // rounded box larger than the front body: it reaches x 53 where the body ends at
                // 46, which leaves a gap of 7 between the two.
                return new Circle(28, 26, 10) | new RoundRect(10, 40, 36, 22, 11)
                    | (new Circle(48, 22, 8) | new RoundRect(38, 34, 28, 20, 10)) - new RoundRect(8, 36, 42, 30, 14).Offset(3);
            case "rank":
                return new RoundRect(8, 38, 18, 24, 3) | new RoundRect(27, 24, 18, 38, 3) | new RoundRect(46, 32, 18, 30, 3)
                    | Polygon.Star(36, 12, 8, 3.5f, 5);
            default:
                // The shoulders are an ellipse reaching from y 42 to 90, cut flat at y 64 by the
                // intersection.
                return new Circle(36, 24, 13) | (new Ellipse(36, 66, 26, 24) & new RoundRect(0, 0, 72, 64, 0));
        }
    }

    private static IEnumerable<Sprite> Ui()
    {
        yield return S("ui", "bg", 750, 1334, Background);
        yield return S("ui", "card", 96, 96, c => Kit.Card(c, 0, 0, 96, 96, 28), new Border(32, 34, 32, 32));
        yield return S("ui", "card_flat", 96, 96, c => c.Fill(new RoundRect(0, 0, 96, 96, 28), Rgba.White), Border.All(32));
        yield return S("ui", "panel", 96, 96, c =>
        {
            c.Fill(new RoundRect(0, 0, 96, 96, 28), LinearPaint.Vertical(0, 96, Pal.Navy.Lighten(0.08f), Pal.NavyDeep), 0.92f);
            c.Fill(new RoundRect(1, 1, 94, 94, 27).Outline(2), Rgba.White, 0.14f);
        }, Border.All(32));
        foreach (var (name, col) in new[]
                 {
                     ("btn_blue", Pal.Blue), ("btn_green", Pal.Green), ("btn_orange", Pal.Orange), ("btn_red", Pal.Red),
                     ("btn_purple", Pal.Purple), ("btn_grey", Pal.Grey), ("btn_yellow", Rgba.Hex("#FFCB3A")),
                 })
        {
            yield return ButtonSprite("ui", name, col);
        }

        yield return S("ui", "avatar_frame", 132, 132, c =>
        {
            Kit.Shadow(c, new Circle(66, 68, 63).Outline(6), 3, 0.3f);
            // The ring covers radii 58.5 to 65.5, so at the same scale it overlaps the edge of
            // avatar_mask, at radius 60, by 1.5.
            c.Fill(new Circle(66, 66, 62).Outline(7), Rgba.White);
        });
        yield return S("ui", "avatar_mask", 120, 120, c => c.Fill(new Circle(60, 60, 60), Rgba.White));
        yield return S("ui", "input", 96, 80, c =>
        {
            c.Fill(new RoundRect(0, 0, 96, 80, 22), Rgba.Hex("#C9D3E3"));
            c.Fill(new RoundRect(2.5f, 2.5f, 91, 75, 20), Rgba.White);
            // A rounded box minus itself moved down by 3.5 leaves a thin strip along the top edge,
            // the inner shade. The progress tracks use the same cut with 3.
            c.Fill(new RoundRect(2.5f, 2.5f, 91, 75, 20) - new RoundRect(2.5f, 6, 91, 75, 20), Rgba.Hex("#E3E8F1"));
        }, Border.All(28));
        yield return S("ui", "toggle_track_on", 100, 56, c => Track(c, Pal.Green), Border.Capsule(56));
        yield return S("ui", "toggle_track_off", 100, 56, c => Track(c, Rgba.Hex("#C3CAD6")), Border.Capsule(56));
        yield return S("ui", "toggle_knob", 56, 56, c =>
        {
            Kit.Shadow(c, new Circle(28, 30, 23), 3, 0.35f);
            c.Fill(new Circle(28, 28, 23), LinearPaint.Vertical(5, 51, Rgba.White, Rgba.Hex("#E6EAF1")));
        });
        yield return S("ui", "progress_track", 64, 28, c =>
        {
            c.Fill(new RoundRect(0, 0, 64, 28, 14), Pal.NavyDeep, 0.6f);
            c.Fill(new RoundRect(0, 0, 64, 28, 14) - new RoundRect(0, 3, 64, 28, 14), Rgba.Black, 0.25f);
        }, Border.Capsule(28));
        yield return S("ui", "progress_track_light", 64, 28, c =>
        {
            c.Fill(new RoundRect(0, 0, 64, 28, 14), Rgba.Hex("#E3E8F1"));
            c.Fill(new RoundRect(0, 0, 64, 28, 14) - new RoundRect(0, 3, 64, 28, 14), Rgba.Hex("#C9D3E3"));
        }, Border.Capsule(28));
        yield return BarSprite("ui", "progress_fill", Rgba.Hex("#7EE08F"), Pal.Green.Darken(0.1f), 64, 28);
        yield return BarSprite("ui", "progress_fill_gold", Rgba.Hex("#FFE27A"), Pal.GoldDeep, 64, 28);
        yield return S("ui", "close", 72, 72, c =>
        {
            Kit.Disc(c, 36, 36, 32, Pal.Red);
            c.Fill(new Segment(25, 23, 47, 45, 7) | new Segment(47, 23, 25, 45, 7), Rgba.White);
        });
        yield return S("ui", "back", 72, 72, c =>
        {
            c.Fill(new Circle(36, 36, 32), Rgba.White, 0.18f);
            c.Fill(Chevron(34, 36, 34, 8, left: true), Rgba.White);
        });
        yield return S("ui", "badge", 44, 44, c =>
        {
            Kit.Shadow(c, new Circle(22, 23, 18), 2, 0.3f);
            c.Fill(new Circle(22, 22, 19), Rgba.White);
            c.Fill(new Circle(22, 22, 15.5f), LinearPaint.Vertical(6, 38, Pal.Red.Lighten(0.15f), Pal.Red.Darken(0.1f)));
        });
        // The line fades over the first and last 30%, 38.4 of 128, which lies inside the borders
        // of 40, so the part between them is one even colour.
        yield return S("ui", "divider", 128, 4, c =>
            c.Fill(new RoundRect(0, 0, 128, 4, 2), new LinearPaint(0, 0, 128, 0, (0f, Pal.Line.WithAlpha(0)), (0.3f, Pal.Line), (0.7f, Pal.Line), (1f, Pal.Line.WithAlpha(0)))),
            new Border(40, 1, 40, 1));
        yield return S("ui", "shadow", 96, 96, c => c.Soft(new RoundRect(20, 20, 56, 56, 12), Rgba.Black, 14, 0.45f), Border.All(40));
        yield return S("ui", "check", 64, 64, c =>
        {
            Kit.Disc(c, 32, 32, 28, Pal.Green);
            c.Fill(Check(32, 31, 30, 7), Rgba.White);
        });
        yield return S("ui", "cross", 64, 64, c =>
        {
            Kit.Disc(c, 32, 32, 28, Pal.Red);
            c.Fill(new Segment(23, 21, 41, 39, 7) | new Segment(41, 21, 23, 39, 7), Rgba.White);
        });
        yield return S("ui", "star", 64, 64, c =>
        {
            var star = Polygon.Star(32, 34, 29, 13, 5).Offset(2);
            Kit.Shadow(c, star, 2, 0.3f, 2);
            c.Fill(star, new LinearPaint(0, 4, 0, 62, (0f, Rgba.Hex("#FFE27A")), (1f, Pal.GoldDeep)));
        });
        yield return S("ui", "dim", 8, 8, c => c.Fill(new RoundRect(0, 0, 8, 8, 0), Rgba.Hex("#081234"), 0.6f), Border.All(2));
        yield return S("ui", "white", 8, 8, c => c.Fill(new RoundRect(0, 0, 8, 8, 0), Rgba.White), Border.All(2));
        yield return S("ui", "logo", 360, 300, Logo);

        // share/<kind>: backgrounds of the share cards drawn off screen (question, classic over, challenge over, level-up).
        yield return S("share", "question", 640, 900, c => ShareCard(c, Pal.Purple, Logo, 360, 300));
        // The last two numbers must be the canvas size the painter is written for, because
        // ShareCard gives it a canvas of just that size; Logo, for one, gets 360 by 300 both above
        // and in ui/logo.
        yield return S("share", "classic_over", 640, 900, c => ShareCard(c, Pal.Gold.Darken(0.1f), WinPicture, 260, 260));
        yield return S("share", "challenge_over", 640, 900, c => ShareCard(c, Pal.Orange, x => ChallengePicture(x, 3), 120, 120));
        yield return S("share", "levelup", 640, 900, c => ShareCard(c, Pal.Green, BigStar, 200, 200));
    }

    private static void BigStar(Canvas c)
    {
        var star = Polygon.Star(100, 106, 90, 42, 5).Offset(6);
        Kit.Shadow(c, star, 5, 0.3f, 5);
        c.Fill(star.Offset(3), Pal.GoldDeep.Darken(0.25f));
        c.Fill(star, new LinearPaint(0, 10, 0, 196, (0f, Rgba.Hex("#FFE27A")), (1f, Pal.GoldDeep)));
        c.Fill(Polygon.Star(100, 106, 50, 24, 5).Offset(3), Rgba.White, 0.25f);
        Kit.Sparkle(c, 168, 30, 14, Rgba.White);
    }

    private static void ShareCard(Canvas c, Rgba accent, Action<Canvas> emblem, int ew, int eh)
    {
        c.Fill(new RoundRect(0, 0, 640, 900, 0), LinearPaint.Vertical(0, 900, Rgba.Hex("#2456C7"), Rgba.Hex("#0F1F63")));
        Kit.Rays(c, 320, 170, 520, Rgba.White, 18, 0.12f);
        c.Fill(new Circle(320, 170, 150), new RadialPaint(320, 170, 150, (0f, accent.WithAlpha(0.55f)), (1f, accent.WithAlpha(0))));
        // The emblem is drawn on a canvas of its own, in its own coordinates, then scaled into a
        // box of 250. The smaller ratio keeps the proportions: Logo gives min(0.694, 0.833), so
        // about 250 by 208, and BigStar is enlarged 1.25 times.
        var art = new Canvas(ew, eh);
        emblem(art);
        c.Draw(art, 320, 170, Math.Min(250f / ew, 250f / eh));
        Kit.Card(c, 40, 320, 560, 460, 36);
        c.Fill(new RoundRect(40, 320, 560, 14, 36, 36, 0, 0), accent);
        // The centres run from x 95 to 545, which puts the row's middle at 320, half the picture's
        // width.
        for (int k = 1; k <= 6; k++)
            Kit.CategoryDisc(c, k, 95 + (k - 1) * 90, 840, 26);
    }

    private static void Track(Canvas c, Rgba col)
    {
        // The dark capsule shows as a shade 2 high at the top. The sizes are fixed for the 100 by
        // 56 toggle sprites, and the bright capsule's radius of 27 is half its height of 54, which
        // keeps its ends round.
        c.Fill(new RoundRect(0, 0, 100, 56, 28), col.Darken(0.12f));
        c.Fill(new RoundRect(0, 2, 100, 54, 27), col);
    }

    private static void Background(Canvas c)
    {
        c.Fill(new RoundRect(0, 0, 750, 1334, 0), LinearPaint.Vertical(0, 1334, Rgba.Hex("#2456C7"), Rgba.Hex("#0F1F63")));
        // The glow has faded to nothing 700 away from (375, 260), at y 960, while the circle
        // carrying it ends at y 1000, so no edge shows against the gradient.
        c.Fill(new Circle(375, 300, 700), new RadialPaint(375, 260, 700, (0f, Rgba.Hex("#4F86F0", 0.45f)), (1f, Rgba.Hex("#4F86F0", 0f))));
        // a light scatter of soft rings and dots
        (float X, float Y, float R, float A)[] bubbles =
        [
            (90, 160, 70, 0.06f), (660, 260, 110, 0.05f), (120, 820, 140, 0.04f), (640, 980, 90, 0.06f),
            (380, 1210, 160, 0.035f), (700, 620, 40, 0.08f), (40, 520, 30, 0.08f), (520, 90, 24, 0.09f),
        ];
        foreach (var (x, y, r, a) in bubbles)
        {
            c.Fill(new Circle(x, y, r), Rgba.White, a);
            c.Fill(new Circle(x, y, r).Outline(3), Rgba.White, a * 1.5f);
        }
    }

    private static void Logo(Canvas c)
    {
        float cx = 180, cy = 140;
        Kit.Rays(c, cx, cy, 160, Rgba.White, 12, 0.18f);
        for (int k = 0; k < 6; k++)
        {
            // k counts from 0 for the angle, but the category discs are numbered from 1, hence k +
            // 1.
            var (x, y) = Polygon.At(cx, cy, 118, k * 60);
            Kit.CategoryDisc(c, k + 1, x, y, 24);
        }
        var bubble = new Circle(cx, cy - 4, 78) | new Polygon((cx - 40, cy + 50), (cx - 62, cy + 96), (cx - 2, cy + 70)).Offset(4);
        Kit.Shadow(c, bubble, 6, 0.35f, 5);
        c.Fill(bubble, Rgba.White);
        c.Fill(new Circle(cx, cy - 4, 66), new RadialPaint(cx - 20, cy - 30, 100, (0f, Pal.Purple.Lighten(0.2f)), (1f, Pal.Purple.Darken(0.1f))));
        // The hook runs from the left over the top to 150 degrees, ending near (cx + 11, cy - 7);
        // the stem starts at about that point, so the strokes join.
        var mark = new Arc(cx, cy - 26, 22, 270, 150, 15) | new PathBuilder().MoveTo(cx + 11, cy - 6).QuadTo(cx, cy, cx, cy + 12).Stroke(15);
        var dot = new Circle(cx, cy + 36, 9.5f);
        // A darker copy 4 lower, painted before the white mark, gives it a drop shade.
        c.Fill((mark | dot).Move(0, 4), Pal.Purple.Darken(0.45f), 0.4f);
        c.Fill(mark | dot, Rgba.White);
        Glyph.GoldCrown(c, cx + 58, cy - 70, 58, true, 20);
    }
}
