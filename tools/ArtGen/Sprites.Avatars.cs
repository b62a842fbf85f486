/*
 * Draws the round player pictures of the "ts" group: an unknown-player silhouette, twenty faces
 * and three challenge badges. Avatars is an iterator that pairs a name and a pixel size with a
 * lambda that does the drawing on a canvas. The unknown player and the faces are laid out in a
 * 120-unit square and scaled, so one set of coordinates serves both 120 and 200 pixels; the badges
 * use plain pixels. A Face holds one canvas with its scale and clipping disc, and Draw picks a
 * background and then a human or an animal. Everything is painted back to front, so the order of
 * calls decides what stays visible.
 */
namespace Quiz.Tools.ArtGen;

public static partial class Sprites
{
    /// <summary>
    /// Yields 45 sprites: 2 unknown players, 20 faces in two sizes, and 3 challenge pictures. The
    /// size passed inside a lambda has to equal the width and height beside it, because the drawing
    /// scales from that number and not from the canvas.
    /// </summary>
    private static IEnumerable<Sprite> Avatars()
    {
        // ts/0: the unknown player; ts/1-20: the built-in avatars; ts/21-23: the challenge pictures;
        // ts/x<icon>: the same avatars at the own profile's larger size.
        yield return S("ts", "0", 120, 120, c => UnknownFace(c, 120, Rgba.Hex("#9AA6BD"), Rgba.Hex("#E9EEF6")));
        yield return S("ts", "x0", 200, 200, c => UnknownFace(c, 200, Rgba.Hex("#9AA6BD"), Rgba.Hex("#E9EEF6")));
        for (int k = 1; k <= 20; k++)
        {
            // A for loop has a single k that its lambdas would share. The copy gives each pass its
            // own number; a lambda run after the loop would otherwise see k as 21, and Draw(21)
            // falls to the default case, the monkey.
            int n = k;
            yield return S("ts", $"{k}", 120, 120, c => new Face(c, 120).Draw(n));
            yield return S("ts", $"x{k}", 200, 200, c => new Face(c, 200).Draw(n));
        }
        yield return S("ts", "21", 120, 120, c => ChallengePicture(c, 1));
        yield return S("ts", "22", 120, 120, c => ChallengePicture(c, 2));
        yield return S("ts", "23", 120, 120, c => ChallengePicture(c, 3));
    }

    /// <summary>
    /// Coordinates are in 120ths of the size, so at size 200 the factor u is 1.667 and the centre
    /// 60 lands on pixel 100.
    /// </summary>
    private static void UnknownFace(Canvas c, float size, Rgba bg, Rgba fg)
    {
        float u = size / 120f;
        var clip = new Circle(60 * u, 60 * u, 60 * u);
        c.Fill(clip, new RadialPaint(40 * u, 30 * u, 100 * u, (0f, bg.Lighten(0.15f)), (1f, bg)));
        c.Fill(new Circle(60 * u, 50 * u, 22 * u), fg);
        // The shoulders reach from y 80 to 144, past the bottom of the disc, so they are
        // intersected with it. The head circle spans only 28 to 72 and needs no clipping.
        c.Fill(new Ellipse(60 * u, 112 * u, 40 * u, 32 * u) & clip, fg);
    }

    /// <summary>
    /// Positions here are raw pixels for a 120 by 120 canvas with no scale factor, so a larger size
    /// would need one added first. Kind 1 is a cup, 2 a question mark, and any other value gets the
    /// bolt on orange.
    /// </summary>
    private static void ChallengePicture(Canvas c, int kind)
    {
        var col = kind switch { 1 => Rgba.Hex("#21B6A8"), 2 => Pal.Purple, _ => Pal.Orange };
        Kit.Disc(c, 60, 60, 58, col, shadow: false);
        switch (kind)
        {
            case 1:
                var cup = new PathBuilder().MoveTo(38, 30).LineTo(82, 30).CubicTo(82, 60, 72, 72, 60, 74).CubicTo(48, 72, 38, 60, 38, 30).Build();
                // The handles show how arc angles run: clockwise in degrees from the top. So 180
                // to 360 is the left half and 0 to 180 the right half.
                var shape = cup | new Arc(38, 44, 11, 180, 360, 5) | new Arc(82, 44, 11, 0, 180, 5)
                    | new RoundRect(55, 72, 10, 12, 2) | new RoundRect(42, 84, 36, 10, 4);
                // The shadow is the same outline moved down 2 pixels, and it must be filled before
                // the cup. Joining the parts into one shape first keeps the translucent shadow
                // even; filled one by one, overlapping parts would come out darker.
                c.Fill(shape.Move(0, 2), col.Darken(0.4f), 0.4f);
                c.Fill(shape, new LinearPaint(0, 30, 0, 94, (0f, Rgba.Hex("#FFE27A")), (1f, Pal.GoldDeep)));
                c.Fill(Polygon.Star(60, 48, 11, 5, 5), Rgba.White, 0.9f);
                break;
            case 2:
                // The arc starts at the left (270), passes over the top and ends at 150, the lower
                // right. That end is at x 60 + 16·sin 150° = 68 and y 44 + 13.9, about 58, which
                // is where the stem's path starts. Move one and the other has to follow.
                var mark = new Arc(60, 44, 16, 270, 150, 11)
                    | new PathBuilder().MoveTo(68, 58).QuadTo(60, 62, 60, 70).Stroke(11);
                var dot = new Circle(60, 88, 7);
                c.Fill((mark | dot).Move(0, 3), col.Darken(0.4f), 0.4f);
                c.Fill(mark | dot, Rgba.White);
                break;
            default:
                var bolt = new Polygon((66, 18), (36, 64), (56, 64), (48, 102), (84, 50), (63, 50), (74, 18)).Offset(1.5f);
                c.Fill(bolt.Move(0, 3), col.Darken(0.4f), 0.4f);
                c.Fill(bolt, new LinearPaint(0, 18, 0, 102, (0f, Rgba.Hex("#FFF3B0")), (1f, Pal.Gold)));
                break;
        }
    }

    /// <summary>Cartoon faces and animal heads on round coloured backgrounds, in a 120-unit design space.</summary>
    private sealed class Face(Canvas c, float size)
    {
        private readonly float m_u = size / 120f;
        /// <summary>
        /// This disc touches all four canvas edges, and nearly every fill in the class is cut to
        /// it, so shapes may run past the rim freely.
        /// </summary>
        private readonly Shape m_clip = new Circle(size / 2, size / 2, size / 2);

        private static readonly Rgba Dark = Rgba.Hex("#2B2233");
        private static readonly Rgba Blush = Rgba.Hex("#FF8FA3");
        private static readonly Rgba Cream = Rgba.Hex("#FFF1DC");

        /// <summary>
        /// The numbers follow the sprite names: even ones from 2 to 18 are humans, the odd ones and
        /// 20 are animals. The default case serves 20 and also any number outside the range,
        /// without an error. Back has to come first in each case, since it covers the whole disc.
        /// </summary>
        public void Draw(int n)
        {
            switch (n)
            {
                case 1:
                    Back("#7ED6C8");
                    Cat();
                    break;
                case 2:
                    Back("#7CC2F2");
                    Human(Skin.Light, "#2E2A33", Hair.Short, "#3A7BEF");
                    break;
                case 3:
                    Back("#8FD17E");
                    Panda();
                    break;
                case 4:
                    Back("#F5A3C0");
                    Human(Skin.Light, "#7A4A2A", Hair.Long, "#E84E8A");
                    break;
                case 5:
                    Back("#B39DEB");
                    Fox();
                    break;
                case 6:
                    Back("#F7C66B");
                    Human(Skin.Tan, "#5B3A22", Hair.Short, "#4CB860", glasses: true);
                    break;
                case 7:
                    Back("#C9B6F2");
                    Rabbit();
                    break;
                case 8:
                    Back("#66CFC4");
                    Human(Skin.Light, "#E0702E", Hair.Pigtails, "#F2B33D");
                    break;
                case 9:
                    Back("#FFD76A");
                    Bear();
                    break;
                case 10:
                    Back("#FF9E85");
                    Human(Skin.Dark, "#2F6FE0", Hair.Spiky, "#2B3A55");
                    break;
                case 11:
                    Back("#8CC8FF");
                    Frog();
                    break;
                case 12:
                    Back("#9BE3B8");
                    Human(Skin.Light, "#F2C94C", Hair.Bun, "#8E5BD6");
                    break;
                case 13:
                    Back("#88D4F5");
                    Pig();
                    break;
                case 14:
                    Back("#FFB36B");
                    Human(Skin.Tan, "#FFFFFF", Hair.Bald, "#3D8FE0", beard: true);
                    break;
                case 15:
                    Back("#A9E6F2");
                    Penguin();
                    break;
                case 16:
                    Back("#FFE07A");
                    Human(Skin.Dark, "#2B2233", Hair.Curly, "#D9433B");
                    break;
                case 17:
                    Back("#F58A7A");
                    Lion();
                    break;
                case 18:
                    Back("#93D98B");
                    Human(Skin.Light, "#6B3E26", Hair.Cap, "#F07A2E");
                    break;
                case 19:
                    Back("#FFC9A8");
                    Koala();
                    break;
                default:
                    Back("#7FD1AE");
                    Monkey();
                    break;
            }
        }

        private enum Skin { Light, Tan, Dark }
        private enum Hair { Short, Long, Pigtails, Bun, Spiky, Bald, Curly, Cap }

        /// <summary>
        /// Turns design units into pixels. The shape helpers below apply it to positions and
        /// lengths, while angles pass through unscaled. Shapes built or moved without those helpers
        /// must call it themselves.
        /// </summary>
        private float U(float v) => v * m_u;
        private Shape Ci(float x, float y, float r) => new Circle(U(x), U(y), U(r));
        /// <summary>
        /// The turn is in degrees about the ellipse's own centre, so tilting a part does not shift
        /// it. An angle of 0 skips the rotation.
        /// </summary>
        private Shape El(float x, float y, float rx, float ry, float turn = 0) =>
            turn == 0 ? new Ellipse(U(x), U(y), U(rx), U(ry)) : new Ellipse(U(x), U(y), U(rx), U(ry)).Turn(U(x), U(y), turn);
        private Shape RR(float x, float y, float w, float h, float r) => new RoundRect(U(x), U(y), U(w), U(h), r * m_u);
        /// <summary>
        /// Offset grows the triangle outwards to soften its corners, so the drawn shape is larger
        /// than its three points by about round units on each side.
        /// </summary>
        private Shape Tri(float x0, float y0, float x1, float y1, float x2, float y2, float round = 3) =>
            new Polygon((U(x0), U(y0)), (U(x1), U(y1)), (U(x2), U(y2))).Offset(U(round));
        private Shape Ln(float x0, float y0, float x1, float y1, float w) => new Segment(U(x0), U(y0), U(x1), U(y1), U(w));
        private Shape Ar(float x, float y, float r, float a0, float a1, float w) => new Arc(U(x), U(y), U(r), a0, a1, U(w));

        /// <summary>
        /// Intersecting with the disc here is what keeps shoulders, ears and manes from spilling
        /// into the corners of the square canvas.
        /// </summary>
        private void F(Shape s, Rgba col, float alpha = 1) => c.Fill(s & m_clip, col, alpha);
        private void F(Shape s, string hex, float alpha = 1) => F(s, Rgba.Hex(hex), alpha);

        /// <summary>
        /// Fills the disc directly because it needs a gradient, with its lightest point at the
        /// upper left. The ellipse centred at y 130 has only its top, from y 100 down, inside the
        /// disc, which leaves a faint darker ground.
        /// </summary>
        private void Back(string hex)
        {
            var col = Rgba.Hex(hex);
            c.Fill(m_clip, new RadialPaint(U(40), U(28), U(110), (0f, col.Lighten(0.25f)), (1f, col)));
            F(El(60, 130, 70, 30), col.Darken(0.08f), 0.5f);
        }

        /// <summary>Shaded head: the colour with a slightly darker lower rim.</summary>
        private void Head(Shape s, Rgba col)
        {
            F(s, col.Darken(0.12f));
            // The light copy is shifted up 2.5 units and cut to the original outline, so it cannot
            // stick out at the top and the dark layer shows only along the bottom. For the human
            // head, which ends at y 95, the rim is the strip from 92.5 to 95.
            F(s.Move(0, U(-2.5f)) & s, col);
        }

        /// <summary>
        /// Here dx is half the distance between the eyes: dx 12 around x 60 puts them at 48 and 72.
        /// The white glint moves up and to the right in both eyes instead of being mirrored, so the
        /// light seems to come from one side.
        /// </summary>
        private void Eyes(float y, float dx = 12, float r = 5, float x = 60)
        {
            foreach (var ex in new[] { x - dx, x + dx })
            {
                F(El(ex, y, r * 0.85f, r), Dark);
                F(Ci(ex + r * 0.3f, y - r * 0.35f, r * 0.32f), Rgba.White);
            }
        }

        /// <summary>
        /// The y given is the lowest point of the mouth, not the arc's centre. Smile(80, 8) centres
        /// the arc at 72, and its ends, 60 degrees either side of the bottom, sit at y 76.
        /// </summary>
        private void Smile(float y, float r = 9, float w = 3.5f, float x = 60) => F(Ar(x, y - r, r, 120, 240, w), Dark);

        private void Cheeks(float y, float dx = 20, float alpha = 0.55f)
        {
            F(El(60 - dx, y, 6, 3.5f), Blush, alpha);
            F(El(60 + dx, y, 6, 3.5f), Blush, alpha);
        }

        /// <summary>
        /// The shirt runs from y 98 to 148, and the disc cuts it at 120. The large corner radius
        /// makes the shoulders. Callers draw it before the head so the head overlaps it.
        /// </summary>
        private void Body(Rgba shirt) => F(RR(22, 98, 76, 50, 32), shirt);

        /// <summary>
        /// Layers go shirt, neck, back hair, ears, head, front hair, then the features. A hair
        /// style can have a part in the block before the head, a case in the switch after it, or
        /// both; a new style with neither would be drawn bald without any error.
        /// </summary>
        private void Human(Skin skin, string hairHex, Hair hair, string shirtHex, bool glasses = false, bool beard = false)
        {
            var tone = skin switch { Skin.Light => Rgba.Hex("#FFD9B8"), Skin.Tan => Rgba.Hex("#E8B48A"), _ => Rgba.Hex("#A8704A") };
            var hairCol = Rgba.Hex(hairHex);
            Body(Rgba.Hex(shirtHex));
            F(RR(52, 86, 16, 16, 6), tone.Darken(0.1f));
            // hair behind the head
            if (hair == Hair.Long)
                F(El(33, 72, 13, 30) | El(87, 72, 13, 30) | RR(26, 40, 68, 40, 24), hairCol.Darken(0.08f));
            if (hair == Hair.Pigtails)
            {
                F(Ci(24, 66, 13), hairCol.Darken(0.05f));
                F(Ci(96, 66, 13), hairCol.Darken(0.05f));
                F(Ci(33, 58, 4), Pal.Entertainment);
                F(Ci(87, 58, 4), Pal.Entertainment);
            }
            if (hair == Hair.Bun)
                F(Ci(60, 24, 14), hairCol.Darken(0.05f));
            if (hair == Hair.Curly)
            {
                // Eleven curls, 20 degrees apart from -100 to 100, wrap over the top and sides of
                // the head and leave the chin free. Neighbours are about 11.5 units apart with a
                // radius of 11, so they merge without gaps.
                for (int i = 0; i < 11; i++)
                {
                    var (x, y) = Polygon.At(60, 58, 33, -100 + i * 20);
                    F(Ci(x, y, 11), hairCol);
                }
            }

            F(Ci(28, 64, 7), tone.Darken(0.06f));
            F(Ci(92, 64, 7), tone.Darken(0.06f));
            Head(El(60, 62, 31, 33), tone);
            // hair in front
            var top = El(60, 58, 33, 31) & RR(0, 0, 120, 52, 0);
            switch (hair)
            {
                case Hair.Short:
                    F(top | El(44, 44, 20, 12, -15) | El(80, 46, 16, 10, 20), hairCol);
                    break;
                case Hair.Long:
                case Hair.Pigtails:
                case Hair.Bun:
                    F(top | El(42, 42, 22, 13, -25) | El(76, 40, 18, 12, 15), hairCol);
                    break;
                case Hair.Spiky:
                    F(top, hairCol);
                    for (int i = 0; i < 5; i++)
                    {
                        // The five spikes stand at x 32, 46, 60, 74 and 88, with tips alternating
                        // between y 16 and 22 and leaning 2 units to the right.
                        float x = 32 + i * 14;
                        F(Tri(x - 9, 40, x + 2, 16 + (i % 2) * 6, x + 9, 40, 2), hairCol);
                    }
                    break;
                case Hair.Curly:
                    for (int i = 0; i < 5; i++)
                        F(Ci(38 + i * 11, 34 + (i % 2) * 4, 11), hairCol);
                    break;
                case Hair.Cap:
                    F(El(60, 52, 34, 26) & RR(0, 0, 120, 46, 0), hairCol);
                    // The dome stops at y 44 while the hair under it goes on to 46, which leaves a
                    // thin fringe below the cap. The peak, drawn next, reaches x 102, well beyond
                    // the head's edge at 91, so the cap points to the right.
                    F(El(60, 38, 34, 20) & RR(0, 0, 120, 44, 0), Pal.Sports);
                    F(RR(52, 40, 50, 8, 4), Pal.Sports.Darken(0.2f));
                    F(Ci(60, 19, 4), Pal.Sports.Darken(0.2f));
                    break;
                case Hair.Bald:
                    F(El(48, 40, 10, 5, -20), Rgba.White, 0.35f);
                    F(El(30, 56, 5, 10), hairCol);
                    F(El(90, 56, 5, 10), hairCol);
                    break;
            }
            Eyes(64, 12, 4.8f);
            if (hair is not Hair.Cap and not Hair.Curly)
            {
                // Brows are normally a darker shade of the hair. White hair gets a fixed grey
                // instead.
                var brow = hairCol == Rgba.White ? Rgba.Hex("#C9C9C9") : hairCol.Darken(0.2f);
                F(Ln(43, 53, 52, 52, 3), brow);
                F(Ln(68, 52, 77, 53, 3), brow);
            }
            Cheeks(76, 19);
            if (glasses)
            {
                // The rims are centred on the eyes that Eyes(64, 12) placed at x 48 and 72, so the
                // two calls must change together. The faint white lenses come last to lie over the
                // eyes.
                F(Ci(48, 64, 10).Outline(3), Dark);
                F(Ci(72, 64, 10).Outline(3), Dark);
                F(Ln(57, 63, 63, 63, 3), Dark);
                F(Ci(48, 64, 8.5f), Rgba.White, 0.15f);
                F(Ci(72, 64, 8.5f), Rgba.White, 0.15f);
            }
            if (beard)
            {
                // The beard is white whatever the hair colour. It covers the place of the usual
                // smile, so this branch paints its own mouth on top of the moustache.
                F(El(60, 86, 24, 14) | El(60, 80, 26, 8), Rgba.White);
                F(El(52, 78, 9, 4, 10) | El(68, 78, 9, 4, -10), Rgba.Hex("#E9E9E9"));
                F(Ar(60, 76, 5, 120, 240, 3), Dark);
            }
            else
            {
                Smile(80, 8, 3.5f);
            }
        }

        private void Cat()
        {
            var fur = Rgba.Hex("#F59A3C");
            Body(fur.Darken(0.1f));
            // The sign s mirrors a part about the centre line: 60 + s * 36 gives 24 and 96. The
            // ears go in before the head, which then hides their inner base; the other animals use
            // the same trick.
            foreach (var s in new[] { -1, 1 })
            {
                F(Tri(60 + s * 36, 54, 60 + s * 30, 18, 60 + s * 10, 36, 4), fur.Darken(0.05f));
                F(Tri(60 + s * 30, 44, 60 + s * 28, 26, 60 + s * 18, 36, 2), Blush);
            }
            Head(El(60, 64, 37, 32), fur);
            foreach (var x in new[] { 52f, 60f, 68f })
                F(Ln(x, 34, x, 42, 4), fur.Darken(0.2f));
            F(El(60, 79, 16, 10), Cream);
            Eyes(62, 14, 5.5f);
            F(Tri(56, 73, 64, 73, 60, 78, 1.5f), Blush.Darken(0.1f));
            foreach (var s in new[] { -1, 1 })
            {
                F(Ln(60 + s * 18, 78, 60 + s * 34, 74, 1.8f), Dark, 0.6f);
                F(Ln(60 + s * 18, 82, 60 + s * 34, 84, 1.8f), Dark, 0.6f);
            }
            Smile(86, 5, 2.5f);
            Cheeks(76, 24, 0.4f);
        }

        private void Panda()
        {
            Body(Rgba.Hex("#3A3A44"));
            F(Ci(30, 36, 13), Dark);
            F(Ci(90, 36, 13), Dark);
            Head(El(60, 64, 36, 32), Rgba.White);
            F(El(45, 62, 10, 13, 35), Dark);
            F(El(75, 62, 10, 13, -35), Dark);
            // The eyes are built by hand, because the dark pupils of Eyes would vanish against the
            // dark patches. A white ball goes under each pupil.
            foreach (var x in new[] { 46f, 74f })
            {
                F(Ci(x, 61, 4.2f), Rgba.White);
                F(Ci(x, 61, 2.6f), Dark);
            }
            F(El(60, 76, 6, 4), Dark);
            Smile(86, 6, 3);
            Cheeks(78, 24, 0.5f);
        }

        private void Fox()
        {
            var fur = Rgba.Hex("#F07A2E");
            Body(fur.Darken(0.1f));
            foreach (var s in new[] { -1, 1 })
            {
                F(Tri(60 + s * 38, 50, 60 + s * 36, 12, 60 + s * 10, 34, 4), fur);
                F(Tri(60 + s * 32, 42, 60 + s * 32, 22, 60 + s * 18, 34, 2), Dark, 0.8f);
            }
            // These points lie well inside the finished outline: the 12-unit offset grows the
            // triangle and turns its corners into round cheeks and chin. The top edge at y 52
            // therefore ends up at y 40.
            var head = new Polygon((U(22), U(52)), (U(98), U(52)), (U(60), U(98))).Offset(U(12));
            Head(head, fur);
            F(new Polygon((U(24), U(66)), (U(56), U(70)), (U(60), U(96))).Offset(U(5)), Rgba.White);
            F(new Polygon((U(96), U(66)), (U(64), U(70)), (U(60), U(96))).Offset(U(5)), Rgba.White);
            Eyes(60, 14, 5);
            F(El(60, 88, 6, 4.5f), Dark);
            Cheeks(74, 22, 0.35f);
        }

        private void Rabbit()
        {
            var fur = Rgba.Hex("#FAF7FF");
            Body(Rgba.Hex("#E7DFF5"));
            foreach (var s in new[] { -1, 1 })
            {
                F(El(60 + s * 15, 26, 10, 26, s * 10), fur);
                F(El(60 + s * 15, 28, 5, 18, s * 10), Blush, 0.8f);
            }
            Head(El(60, 70, 34, 30), fur);
            Eyes(66, 13, 5);
            F(El(60, 77, 5, 3.5f), Blush.Darken(0.1f));
            F(RR(56, 82, 8, 8, 2), Rgba.White);
            F(Ln(60, 80, 60, 84, 1.6f), Dark, 0.6f);
            // Two arcs make a split lip. Their inner ends fall at about x 59.3 and 60.7, both at y
            // 82.5, on either side of the line that divides the teeth.
            F(Ar(55, 80, 5, 120, 200, 2.4f) | Ar(65, 80, 5, 160, 240, 2.4f), Dark);
            Cheeks(80, 20, 0.6f);
        }

        private void Bear()
        {
            var fur = Rgba.Hex("#A86A3D");
            Body(fur.Darken(0.12f));
            foreach (var s in new[] { -1, 1 })
            {
                F(Ci(60 + s * 28, 36, 12), fur);
                F(Ci(60 + s * 28, 36, 6), fur.Lighten(0.3f));
            }
            Head(Ci(60, 66, 34), fur);
            // The muzzle comes before the nose and mouth, which are painted on top of it.
            F(El(60, 80, 16, 12), fur.Lighten(0.45f));
            Eyes(62, 14, 4.8f);
            F(El(60, 75, 7, 5), Dark);
            F(Ar(60, 80, 6, 120, 240, 2.8f), Dark);
            Cheeks(76, 24, 0.45f);
        }

        private void Frog()
        {
            var skin = Rgba.Hex("#5CC45A");
            Body(skin.Darken(0.15f));
            Head(El(60, 76, 42, 30), skin);
            // Unlike ears, the eye bumps are painted after the head, because they sit on top of
            // it. Their outer circle has the head's colour, so it blends in as an eyelid and rises
            // above the head's top edge at y 46, up to 33.
            foreach (var x in new[] { 38f, 82f })
            {
                F(Ci(x, 48, 15), skin);
                F(Ci(x, 48, 11), Rgba.White);
                F(Ci(x + 1, 50, 6.5f), Dark);
                F(Ci(x + 3, 47, 2.2f), Rgba.White);
            }
            F(Ar(60, 68, 22, 115, 245, 3.5f), Dark);
            F(Ci(54, 66, 1.8f) | Ci(66, 66, 1.8f), Dark, 0.7f);
            Cheeks(80, 30, 0.5f);
        }

        private void Pig()
        {
            var skin = Rgba.Hex("#FFB3C4");
            Body(skin.Darken(0.12f));
            foreach (var s in new[] { -1, 1 })
                F(Tri(60 + s * 36, 46, 60 + s * 34, 24, 60 + s * 16, 36, 4), skin.Darken(0.08f));
            Head(El(60, 66, 36, 32), skin);
            Eyes(58, 15, 4.6f);
            F(El(60, 76, 13, 9), skin.Darken(0.12f));
            F(El(55, 76, 2.5f, 3.5f) | El(65, 76, 2.5f, 3.5f), skin.Darken(0.45f));
            // The snout ends at y 85, and this mouth spans about 89.5 to 92, so it stays clear
            // below it.
            Smile(92, 5, 2.6f);
            Cheeks(72, 26, 0.7f);
        }

        private void Penguin()
        {
            var black = Rgba.Hex("#2F3645");
            Body(black);
            // Only the top of this belly, from y 90 to 120, lies within the disc, and the head
            // drawn next covers the part above y 98.
            F(El(60, 120, 24, 30), Rgba.White);
            Head(Ci(60, 62, 36), black);
            // Joining two circles and an ellipse gives the face a heart-like top edge, with a dark
            // peak between the eyes.
            F(Ci(47, 66, 16) | Ci(73, 66, 16) | El(60, 80, 22, 12), Rgba.White);
            Eyes(64, 12, 4.6f);
            F(Tri(52, 74, 68, 74, 60, 84, 2), Rgba.Hex("#F5A623"));
            Cheeks(80, 24, 0.5f);
        }

        private void Lion()
        {
            var mane = Rgba.Hex("#C1652B");
            var fur = Rgba.Hex("#F7C04A");
            Body(mane.Darken(0.1f));
            // Twelve tufts at 30-degree steps close the full ring. Their centres are about 17.6
            // units apart with a radius of 14, so they overlap, and the even count lets the two
            // shades alternate all the way round.
            for (int i = 0; i < 12; i++)
            {
                var (x, y) = Polygon.At(60, 64, 34, i * 30);
                F(Ci(x, y, 14), i % 2 == 0 ? mane : mane.Lighten(0.1f));
            }
            F(Ci(34, 40, 9) | Ci(86, 40, 9), fur.Darken(0.1f));
            Head(Ci(60, 66, 29), fur);
            F(El(60, 80, 14, 10), Cream);
            Eyes(62, 12, 4.6f);
            F(Tri(54, 72, 66, 72, 60, 78, 2), Rgba.Hex("#7A3E1E"));
            F(Ar(60, 82, 5, 120, 240, 2.6f), Dark);
            Cheeks(76, 20, 0.45f);
        }

        private void Koala()
        {
            var fur = Rgba.Hex("#A7AFBF");
            Body(fur.Darken(0.1f));
            foreach (var s in new[] { -1, 1 })
            {
                F(Ci(60 + s * 34, 46, 18), fur);
                F(Ci(60 + s * 34, 47, 11), Rgba.Hex("#F3E6EA"));
            }
            Head(El(60, 68, 33, 31), fur);
            Eyes(60, 14, 4.5f);
            // The tall dark nose is the main feature, so it goes over the head, and the pale
            // ellipse after it adds a shine at its upper left.
            F(El(60, 74, 9, 12), Rgba.Hex("#3B3F4C"));
            F(El(57, 70, 2.5f, 4), Rgba.White, 0.35f);
            F(Ar(60, 90, 5, 120, 240, 2.5f), Dark);
            Cheeks(80, 22, 0.5f);
        }

        private void Monkey()
        {
            var fur = Rgba.Hex("#8A5A3B");
            var face = Rgba.Hex("#F2CBA0");
            Body(fur.Darken(0.1f));
            F(Ci(24, 64, 12) | Ci(96, 64, 12), fur);
            F(Ci(24, 64, 7) | Ci(96, 64, 7), face);
            Head(Ci(60, 62, 34), fur);
            // The pale mask joins two eye patches and a muzzle. It must follow the head and
            // precede the eyes, which land at x 49 and 71, almost at the middle of the patches at
            // 48 and 72.
            F(Ci(48, 58, 14) | Ci(72, 58, 14) | El(60, 78, 24, 16), face);
            Eyes(60, 11, 4.5f);
            F(Ci(56, 72, 1.8f) | Ci(64, 72, 1.8f), Dark, 0.8f);
            Smile(86, 9, 3.2f);
            Cheeks(78, 22, 0.4f);
        }
    }
}
