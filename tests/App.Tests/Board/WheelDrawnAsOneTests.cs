using Quiz.Engine.Desktop;
using static Quiz.App.Tests.PanelShots;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Quiz.App.Tests.Board;

/// <summary>
/// The wheel turns as one picture drawn once; at any angle it must look as the wheel drawn layer by layer: the
/// same pixels at rest, and within the resampling of one picture turned elsewhere.
/// </summary>
[Collection(ClientState.Name)]
public sealed class WheelDrawnAsOneTests
{
    private static readonly XnaColor Bars = new(8, 18, 52);

    [Theory]
    [InlineData(0f)]
    [InlineData(360f * 3)]
    [InlineData(13.7f)]
    [InlineData(100f)]
    [InlineData(233.3f)]
    public void The_wheel_drawn_as_one_picture_looks_as_the_wheel_drawn_in_layers(float angle)
    {
        var (maxDiff, over8, over24, redrawn) = DrawingWindow.Shared.Run(device => PanelShots.Draw(device, (host, _) =>
        {
            Board.BoardScreenshotTests.SetUpClient();
            var bundle = XBundle.Create();
            bundle.SetUint("GameId", 9);
            XGame.UIManager!.Push(XGamePlayPanel.PanelName, bundle);
            host.StepSeconds(1.2f);
            var table = host.Get("/Canvas/GamePlayPanel/WheelArea/Table");
            var one = table.GetComponent<Quiz.Engine.DrawnAsOne>()!;
            table.RectTransform.LocalRotation = angle;
            host.Step();
            using var renderer = new SceneRenderer(device);
            using var batch = new QuadBatcher(device);
            using var frame = new RetainedFrame(device) { Partial = false };
            var view = new Affine2(1, 0, 0, -1, 0, Height);
            Action<QuadBatcher> draw = b => renderer.DrawTree(host.Scene, b, view);
            var asOne = new XnaColor[Width * Height];
            var layers = new XnaColor[Width * Height];
            // The first frame learns the view; the picture is drawn before the second.
            for (int i = 0; i < 2; i++)
            {
                renderer.Prepare(host.Scene);
                frame.Draw(batch, Width, Height, Bars, draw);
            }
            frame.Target!.GetData(asOne);
            Save(Screenshot.Capture(frame.Target!), $"wheel-as-one-{angle:0.#}");
            one.Enabled = false;
            renderer.Prepare(host.Scene);
            frame.Draw(batch, Width, Height, Bars, draw);
            frame.Target!.GetData(layers);
            Save(Screenshot.Capture(frame.Target!), $"wheel-in-layers-{angle:0.#}");
            host.AssertNoErrors();
            int max = 0, over8 = 0, over24 = 0;
            for (int i = 0; i < asOne.Length; i++)
            {
                int d = Math.Max(Math.Max(Math.Abs(asOne[i].R - layers[i].R), Math.Abs(asOne[i].G - layers[i].G)), Math.Abs(asOne[i].B - layers[i].B));
                max = Math.Max(max, d);
                if (d > 8)
                    over8++;
                if (d > 24)
                    over24++;
            }
            return (max, over8, over24, renderer.OnesRedrawn);
        }, new System.Numerics.Vector2(Width, Height)));

        Assert.True(redrawn == 1, $"the wheel's picture was drawn {redrawn} times");
        var figures = $"angle {angle}: largest difference {maxDiff}, {over8} pixels over 8, {over24} over 24";
        if (angle % 360f == 0f)
        {
            // At rest the picture's pixels are the window's: nothing is resampled.
            Assert.True(maxDiff == 0, figures);
            return;
        }
        // Turned, only thin edges (the sector lines, the rim's lights) are resampled: of the wheel's 280,000 pixels,
        // about one in three hundred moves by more than 8 levels, a few dozen by more than 24.
        Assert.True(over8 < 3000 && over24 < 300 && maxDiff < 96, figures);
    }
}
