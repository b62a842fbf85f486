using Com.Quibolet.Message;
using Quiz.Engine.Desktop;
using Quiz.Tests.Shared;
using static Quiz.App.Tests.PanelShots;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Quiz.App.Tests.Lobby;

/// <summary>
/// A dragged list is drawn through a layer whose pixels move by the whole pixels the rows moved, with only the
/// strip that comes into view drawn: after many such moves it must show what the layer drawn afresh shows.
/// </summary>
[Collection(ClientState.Name)]
public sealed class ListLayerTests
{
    private static readonly XnaColor Bars = new(8, 18, 52);

    [Theory]
    [InlineData(0.0013f)] // a slow drag: a pixel or two a frame
    [InlineData(0.011f)] // a quick one: tens of pixels a frame
    [InlineData(-0.004f)] // upwards
    public void A_list_moved_pixel_by_pixel_shows_the_list_drawn_afresh(float step)
    {
        var (frames, moved, differing, worst) = DrawingWindow.Shared.Run(device => PanelShots.Draw(device, (host, _) =>
        {
            PanelShots.StartUp(PanelShots.Role());
            var games = new List<GameListInfo>();
            for (uint i = 0; i < 41; i++)
                games.Add(ArtGames.Classic(100 + i, ArtGames.MonaLisa(500 + i)));
            XGame.GetModel<XGameListModel>().Init(games);
            var refresh = XBundle.Create();
            refresh.SetBool("Refresh", true);
            XGame.UIManager!.PopAndPush("MainPanel", refresh);
            host.StepSeconds(1f);
            var list = host.Get("/Canvas/MainPanel/List").GetComponent<XScrollRect>()!;
            using var moving = new SceneRenderer(device);
            using var afresh = new SceneRenderer(device);
            using var batch = new QuadBatcher(device);
            using var a = new RetainedFrame(device) { Partial = false };
            using var b = new RetainedFrame(device) { Partial = false };
            var view = new Affine2(1, 0, 0, -1, 0, Height);
            var x = new XnaColor[Width * Height];
            var y = new XnaColor[Width * Height];
            float position = step > 0 ? 0.1f : 0.9f;
            int frames = 0, differing = 0, worst = 0;
            for (int frame = 0; frame < 60; frame++)
            {
                list.VerticalNormalizedPosition = 1f - position;
                host.Step();
                position += step;
                moving.Prepare(host.Scene);
                a.Draw(batch, Width, Height, Bars, d => moving.DrawTree(host.Scene, d, view));
                afresh.RedrawLayers();
                afresh.Prepare(host.Scene);
                b.Draw(batch, Width, Height, Bars, d => afresh.DrawTree(host.Scene, d, view));
                a.Target!.GetData(x);
                b.Target!.GetData(y);
                for (int i = 0; i < x.Length; i++)
                {
                    int d = Math.Max(Math.Max(Math.Abs(x[i].R - y[i].R), Math.Abs(x[i].G - y[i].G)), Math.Abs(x[i].B - y[i].B));
                    if (d > 0) differing++;
                    worst = Math.Max(worst, d);
                }
                frames++;
                if (frame == 59) Save(Screenshot.Capture(a.Target!), $"list-layer-moved-{step}");
            }
            host.AssertNoErrors();
            return (frames, moving.LayersMoved, differing, worst);
        }, new System.Numerics.Vector2(Width, Height)));

        Assert.True(moved >= frames / 2, $"the layer was moved on {moved} of {frames} frames");
        // The rows land on the same whole pixels either way; only a float's last bit may round a blend one level apart.
        Assert.True(worst <= 1 && differing < Width * Height / 100, $"{differing} pixels differ in all, by at most {worst}");
    }
}
