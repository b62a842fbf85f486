/*
 * Draws scroll lists, input fields and filled images and samples the pixels they leave. Widgets
 * are set up on a headless host and, where they react to input, driven through its drag and typing
 * calls; Step advances the scene before SceneShot.Draw takes the picture, since that call runs no
 * steps itself. At 750 x 1334 a layout unit equals a pixel, counted from the bottom-left.
 */
using System.Numerics;
using Quiz.Engine.Testing;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Quiz.Engine.Desktop.Tests;

[Collection(GraphicsCollection.Name)]
public sealed class WidgetDrawingTests(GraphicsThread graphics) : IDisposable
{
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Blue = new(0, 0, 1);
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Allows 3 levels of rounding in each colour channel and ignores alpha.
    /// </summary>
    private static void Near(XnaColor want, XnaColor got, string where)
    {
        Assert.True(Math.Abs(want.R - got.R) <= 3 && Math.Abs(want.G - got.G) <= 3 && Math.Abs(want.B - got.B) <= 3,
            $"{where}: want {want}, got {got}");
    }

    [Fact]
    public void A_scrolled_list_shows_only_its_viewport_and_a_radial_fill_covers_its_share()
    {
        // List: x 100..500, y 300..900, rows of 100 alternating red and blue, scrolled down by 250.
        var list = SceneShot.Place(m_host.Canvas, "List", 100, 300, 400, 600);
        list.AddComponent<RectMask>();
        var view = list.AddComponent<ScrollView>();
        view.Horizontal = false;
        var content = new GameObject("Content", list);
        // Anchored along the list's top edge with its pivot there, so the content takes the list's
        // width and its Y position equals the distance scrolled.
        content.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        content.RectTransform.SizeDelta = new Vector2(0, 2000);
        // Rows are placed from the content's bottom, so row 0 at 1900 is the topmost of the 2000
        // units.
        for (int i = 0; i < 20; i++)
            SceneShot.Block(content, "Row" + i, 0, 1900 - 100 * i, 400, 100, i % 2 == 0 ? Red : Blue);
        view.Content = content.RectTransform;
        m_host.Step();
        // Without inertia the list stops where the drag ends; otherwise the 120 steps that follow
        // could carry it past 250.
        view.Inertia = false;
        m_host.Drag("Canvas/List", new Vector2(0, 250 + 10), steps: 26); // the first 10 reach the drag threshold
        m_host.Step(120);
        Assert.Equal(250f, content.RectTransform.AnchoredPosition.Y, 0.5f);

        // A quarter of a white disc-square from the right, turning clockwise: the bottom-right quarter.
        var dial = SceneShot.Block(m_host.Canvas, "Dial", 550, 100, 160, 160, new Color(1, 1, 1));
        dial.Type = ImageType.Filled;
        dial.FillMethod = FillMethod.Radial360;
        dial.FillOrigin = 1;
        dial.FillAmount = 0.25f;

        var shot = SceneShot.Draw(graphics, m_host, 750, 1334);
        // Scrolled by 250, the content's top is at 900 + 250 = 1150. Row 2 then spans 850 to 950,
        // of which the view shows 850 to 900, and row 3 spans 750 to 850.
        Near(XnaColor.Red, SceneShot.At(shot, 300, 875), "row 2 at the top of the view");
        Near(XnaColor.Blue, SceneShot.At(shot, 300, 825), "row 3 below it");
        // Row 8 spans 250 to 350, and the view cuts it off at 300.
        Near(XnaColor.Red, SceneShot.At(shot, 300, 310), "row 8 at the bottom of the view");
        Near(SceneShot.Background, SceneShot.At(shot, 300, 950), "rows scrolled above the view are clipped");
        Near(SceneShot.Background, SceneShot.At(shot, 300, 250), "rows below the view are clipped");

        // The dial's centre is (630, 180), and the four samples lie 40 units from it in both
        // directions, one in each quarter.
        Near(XnaColor.White, SceneShot.At(shot, 670, 140), "filled quarter");
        Near(SceneShot.Background, SceneShot.At(shot, 670, 220), "top right, not yet reached");
        Near(SceneShot.Background, SceneShot.At(shot, 590, 140), "bottom left, not yet reached");
        Near(SceneShot.Background, SceneShot.At(shot, 590, 220), "top left, not yet reached");
    }

    [Fact]
    public void An_input_fields_long_text_is_drawn_only_inside_its_rect_with_its_end_in_view()
    {
        // A one-line field x 100..400, its text inset by 20 each side: typed far past its width.
        var box = SceneShot.Place(m_host.Canvas, "Field", 100, 600, 300, 80);
        var label = new GameObject("Text", box);
        label.RectTransform.Stretch();
        // Stretched to the field and then narrowed by 40, the text rect runs from x 120 to 380.
        label.RectTransform.SizeDelta = new Vector2(-40, 0);
        var text = label.AddComponent<Text>();
        text.FontSize = 40;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Color = new Color(1, 1, 1);
        var field = box.AddComponent<InputField>();
        // Pure green, so the caret can be told from the white text by its missing red.
        field.CaretColor = new Color(0, 1, 0);
        // No blinking, so the caret does not depend on the moment the single picture is taken.
        field.CaretBlinkRate = 0;
        m_host.Step();
        field.ActivateInputField();
        m_host.Scene.Input.TypeText("周五挑战Friday夜场ABCDEFGHIJKL");
        // Run after typing and before the picture, so the field can bring the end of the text into
        // view.
        m_host.Step();

        var shot = SceneShot.Draw(graphics, m_host, 750, 1334);
        // Counts the sampled points in columns x0 up to but not including x1, over the field's
        // full height, that pass the test.
        int Ink(float x0, float x1, Func<XnaColor, bool> test)
        {
            int n = 0;
            for (float x = x0; x < x1; x += 1)
            {
                for (float y = 600; y < 680; y += 1)
                {
                    if (test(SceneShot.At(shot, x, y)))
                        n++;
                }
            }

            return n;
        }
        // Red above 60 picks out the white text and passes over the green caret. The ranges stop a
        // unit short of the text rect, leaving room for a soft edge.
        Assert.Equal(0, Ink(0, 119, c => c.R > 60)); // nothing of the scrolled-out start left of the text's rect
        Assert.Equal(0, Ink(381, 750, c => c.R > 60)); // nor of its end on the right
        Assert.True(Ink(120, 380, c => c.R > 60) > 500, "the text shows inside");
        Assert.True(Ink(370, 382, c => c.G > 150 && c.R < 100) > 20, "the caret at the end, at the right edge");
    }

    [Fact]
    public void Straight_fills_cut_from_their_origin_and_preserve_aspect_keeps_the_sprites_shape()
    {
        // The sprite needs a resource folder, so this test opens a host of its own on a temporary
        // one, after the file is written.
        var root = Directory.CreateTempSubdirectory("quiz-widgets-").FullName;
        try
        {
            var folder = Directory.CreateDirectory(Path.Combine(root, "Sprites", "t")).FullName;
            var green = Enumerable.Repeat(new XnaColor(0, 255, 0), 60 * 30).ToArray(); // 2 wide by 1 high
            File.WriteAllBytes(Path.Combine(folder, "wide.png"), PictureCodec.EncodePng(green, 60, 30));
            using var host = new HeadlessHost(root);

            var fromRight = SceneShot.Block(host.Canvas, "FromRight", 100, 100, 200, 100, new Color(1, 1, 1));
            // The fill method is left at its default, which the samples expect to be horizontal;
            // origin 1 then fills from the right, x 200 to 300.
            fromRight.Type = ImageType.Filled;
            fromRight.FillOrigin = 1;
            fromRight.FillAmount = 0.5f;
            var fromBottom = SceneShot.Block(host.Canvas, "FromBottom", 400, 100, 100, 200, new Color(1, 1, 1));
            fromBottom.Type = ImageType.Filled;
            fromBottom.FillMethod = FillMethod.Vertical;
            // A quarter of 200 units from the bottom: y 100 to 150.
            fromBottom.FillAmount = 0.25f;
            var wide = SceneShot.Block(host.Canvas, "Wide", 100, 500, 200, 200, new Color(1, 1, 1));
            wide.Sprite = host.Scene.Resources.LoadSprite("t/wide");
            // A 2 by 1 sprite in a 200 x 200 rect shrinks to 200 x 100 in the middle, y 550 to
            // 650, which leaves 680 and 520 empty.
            wide.PreserveAspect = true;

            var shot = SceneShot.Draw(graphics, host, 750, 1334);
            Near(XnaColor.White, SceneShot.At(shot, 250, 150), "right half filled");
            Near(SceneShot.Background, SceneShot.At(shot, 150, 150), "left half empty");
            Near(XnaColor.White, SceneShot.At(shot, 450, 120), "bottom quarter filled");
            Near(SceneShot.Background, SceneShot.At(shot, 450, 180), "above the quarter");
            Near(new XnaColor(0, 255, 0), SceneShot.At(shot, 200, 600), "sprite in the middle band");
            Near(SceneShot.Background, SceneShot.At(shot, 200, 680), "above the sprite's own height");
            Near(SceneShot.Background, SceneShot.At(shot, 200, 520), "below it");
        }
        finally
        {
            // Reached after a failed assertion too, and after the host declared inside the try has
            // been disposed.
            Directory.Delete(root, recursive: true);
        }
    }
}
