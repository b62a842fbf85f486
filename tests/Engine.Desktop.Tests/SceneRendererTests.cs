/*
 * Builds small scenes on a headless canvas, draws them with the real renderer and checks single
 * pixels of the result. A test places blocks through SceneShot, takes a picture with Shot and
 * compares sampled points with Near. Coordinates are layout units counted from the bottom-left,
 * and at 750 x 1334 one unit is one pixel, so a sample point can be read straight off the block
 * sizes. xUnit makes a new instance for each test case, so the host and its scene start fresh,
 * while the graphics thread is shared through the collection.
 */
using Quiz.Engine.Testing;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Quiz.Engine.Desktop.Tests;

[Collection(GraphicsCollection.Name)]
public sealed class SceneRendererTests(GraphicsThread graphics) : IDisposable
{
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Blue = new(0, 0, 1);
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Draws the scene as it stands at the moment of the call; no Step is run here, so a test that
    /// needs one must call it first.
    /// </summary>
    private Screenshot Shot() => SceneShot.Draw(graphics, m_host, 750, 1334);

    /// <summary>
    /// Compares red, green and blue separately and leaves alpha out. The tolerance of 3 absorbs
    /// rounding in blending, so 51 accepts 48 to 54.
    /// </summary>
    private static void Near(XnaColor want, XnaColor got, int tolerance = 3, string where = "")
    {
        Assert.True(Math.Abs(want.R - got.R) <= tolerance && Math.Abs(want.G - got.G) <= tolerance && Math.Abs(want.B - got.B) <= tolerance,
            $"{where}: want {want}, got {got}");
    }

    [Fact]
    public void LaterSiblingsDrawOverEarlierOnesAndInactiveObjectsNotAtAll()
    {
        SceneShot.Block(m_host.Canvas, "under", 100, 100, 200, 200, Red);
        SceneShot.Block(m_host.Canvas, "over", 200, 200, 200, 200, Blue);
        // Shares the area of the first block and would turn (150, 150) green if inactive objects
        // were drawn.
        SceneShot.Block(m_host.Canvas, "hidden", 100, 100, 300, 300, new Color(0, 1, 0)).GameObject.SetActive(false);
        var shot = Shot();
        Near(XnaColor.Red, SceneShot.At(shot, 150, 150), where: "only the first");
        Near(XnaColor.Blue, SceneShot.At(shot, 250, 250), where: "overlap");
        Near(XnaColor.Blue, SceneShot.At(shot, 350, 350), where: "only the second");
        Near(SceneShot.Background, SceneShot.At(shot, 50, 50), where: "outside");
    }

    [Fact]
    public void GroupAlphaMultipliesDownTheTreeWithTheTintsAlpha()
    {
        var outer = SceneShot.Place(m_host.Canvas, "outer", 0, 0, 750, 1334);
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = SceneShot.Place(outer, "inner", 0, 0, 750, 1334);
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        SceneShot.Block(inner, "white", 100, 100, 100, 100, new Color(1, 1, 1, 0.8f));
        var shot = Shot();
        // 0.5 x 0.5 x 0.8 of white over black.
        Near(new XnaColor(51, 51, 51), SceneShot.At(shot, 150, 150));
    }

    [Fact]
    public void AHeldButtonDarkensItsGraphicUntilReleased()
    {
        SceneShot.Block(m_host.Canvas, "button", 100, 100, 200, 100, Color.White).GameObject.AddComponent<Button>();
        m_host.Step();
        m_host.Pointer.MoveTo("Canvas/button").Press();
        // 199 is about 0.78 of 255, the darkening expected while the pointer is down on a white
        // graphic.
        Near(new XnaColor(199, 199, 199), SceneShot.At(Shot(), 150, 150), where: "held");
        m_host.Pointer.Release();
        Near(XnaColor.White, SceneShot.At(Shot(), 150, 150), where: "released");
    }

    [Fact]
    public void ARectMaskClipsWhatIsBeneathItButNotItself()
    {
        var frame = SceneShot.Block(m_host.Canvas, "frame", 200, 200, 100, 100, Red).GameObject;
        frame.AddComponent<RectMask>();
        // Spans x 100 to 400 in canvas units, 100 past the frame on both sides, and y 225 to 275.
        // That leaves the frame's own red visible at y 210, below the strip.
        SceneShot.Block(frame, "wide", -100, 25, 300, 50, Blue);
        var shot = Shot();
        Near(XnaColor.Blue, SceneShot.At(shot, 250, 250), where: "inside the mask");
        Near(XnaColor.Red, SceneShot.At(shot, 250, 210), where: "mask graphic");
        Near(SceneShot.Background, SceneShot.At(shot, 150, 250), where: "left of the mask");
        Near(SceneShot.Background, SceneShot.At(shot, 350, 250), where: "right of the mask");
    }

    [Fact]
    public void AMaskThatHidesItsGraphicStillClips()
    {
        var frame = SceneShot.Block(m_host.Canvas, "frame", 200, 200, 100, 100, Red).GameObject;
        // The graphic must vanish from the picture yet still define the clip area, so (250, 210)
        // shows background where the test above sees red.
        frame.AddComponent<Mask>().ShowMaskGraphic = false;
        SceneShot.Block(frame, "wide", -100, 25, 300, 50, Blue);
        var shot = Shot();
        Near(SceneShot.Background, SceneShot.At(shot, 250, 210), where: "hidden mask graphic");
        Near(XnaColor.Blue, SceneShot.At(shot, 250, 250), where: "inside");
        Near(SceneShot.Background, SceneShot.At(shot, 350, 250), where: "outside");
    }

    [Fact]
    public void RotationAndScaleTurnAroundThePivot()
    {
        // A bar 200 x 20 centred at (375, 600), turned a quarter and doubled in length.
        var bar = SceneShot.Block(m_host.Canvas, "bar", 275, 590, 200, 20, Red).RectTransform;
        bar.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        // With the pivot now in the middle, the position names the centre, so it has to move from
        // the corner (275, 590) to (375, 600) to keep the bar in place.
        bar.AnchoredPosition = new System.Numerics.Vector2(375, 600);
        bar.LocalRotation = 90;
        // Scale applies along the bar's own length before the turn: 200 becomes 400, so the
        // upright bar reaches y 400 to 800. Samples 180 from the centre lie inside that, but past
        // the 100 an unscaled bar would reach.
        bar.LocalScale = new System.Numerics.Vector2(2, 1);
        var shot = Shot();
        Near(XnaColor.Red, SceneShot.At(shot, 375, 600 + 180), where: "far along the turned bar");
        Near(XnaColor.Red, SceneShot.At(shot, 375, 600 - 180), where: "far along the other way");
        Near(SceneShot.Background, SceneShot.At(shot, 375 + 60, 600), where: "where the unturned bar would be");
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 120, 150, 280, 150)] // left part drawn, right part empty
    [InlineData(FillMethod.Horizontal, 1, 280, 150, 120, 150)]
    [InlineData(FillMethod.Vertical, 0, 200, 110, 200, 190)] // bottom part drawn
    [InlineData(FillMethod.Radial360, 0, 250, 180, 150, 180)] // a quarter from the top, clockwise: upper right
    public void FilledImagesShowOnlyTheirAmount(FillMethod method, int origin, float inX, float inY, float outX, float outY)
    {
        // Covers x 100 to 300 and y 100 to 200, so a half fill cuts at x 200 or y 150, and the
        // radial fill turns around (200, 150).
        var image = SceneShot.Block(m_host.Canvas, "bar", 100, 100, 200, 100, Red);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = method == FillMethod.Radial360 ? 0.25f : 0.5f;
        var shot = Shot();
        Near(XnaColor.Red, SceneShot.At(shot, inX, inY), where: "filled part");
        Near(SceneShot.Background, SceneShot.At(shot, outX, outY), where: "empty part");
    }
}
