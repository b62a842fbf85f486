using Microsoft.Xna.Framework.Graphics;
using Quiz.Engine.Testing;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Quiz.Engine.Desktop.Tests;

/// <summary>
/// The window's kept frame presented on a window's own back buffer: every frame drawn in parts and copied (or, where
/// the back buffer is seen to keep its pixels, drawn straight into it) must equal the frame drawn whole. This test
/// window's back buffer does not keep its pixels (the check sees that), so the copy is what is compared here; the
/// game's window, which does, is compared by the lobby shot program's "--parts".
/// </summary>
[Collection(GraphicsCollection.Name)]
public sealed class RetainedFrameTests(GraphicsThread graphics)
{
    private const int Width = 375, Height = 667;
    private static readonly XnaColor Bars = new(8, 18, 52);

    [Fact]
    public void Frames_drawn_in_parts_and_presented_equal_the_frames_drawn_whole()
    {
        using var host = new HeadlessHost(screenPixels: new System.Numerics.Vector2(Width, Height));
        SceneShot.Block(host.Canvas, "back", 0, 0, 750, 1334, new Color(0.1f, 0.2f, 0.5f, 1f));
        var turning = SceneShot.Block(host.Canvas, "turning", 200, 700, 300, 300, new Color(0.9f, 0.6f, 0.1f, 0.8f));
        var list = SceneShot.Place(host.Canvas, "list", 60, 100, 630, 500);
        list.AddComponent<RectMask>();
        var rows = SceneShot.Place(list, "rows", 0, 0, 630, 1500);
        for (int i = 0; i < 10; i++)
            SceneShot.Block(rows, "row" + i, 10, i * 150, 610, 130, new Color(1f, 1f, 1f, i % 3 == 0 ? 0.5f : 1f));
        var label = new GameObject("label", host.Canvas).AddComponent<Text>();
        label.RectTransform.SetAnchors(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
        label.RectTransform.AnchoredPosition = new System.Numerics.Vector2(300, 1100);
        label.RectTransform.SizeDelta = new System.Numerics.Vector2(300, 80);
        label.FontSize = 40;
        label.Color = Color.White;

        var (frames, differing) = graphics.Run(device =>
        {
            using var renderer = new SceneRenderer(device);
            using var batch = new QuadBatcher(device);
            using var whole = new RetainedFrame(device) { Partial = false };
            using var parts = new RetainedFrame(device) { WholeShare = 1.01f };
            float scale = Width / host.Scene.LayoutSize.X;
            var view = new Affine2(scale, 0, 0, -scale, 0, host.Scene.LayoutSize.Y * scale);
            Action<QuadBatcher> draw = b => renderer.DrawTree(host.Scene, b, view);
            var expected = new XnaColor[Width * Height];
            var drawn = new XnaColor[Width * Height];
            int differing = 0, frames = 0;
            for (int frame = 0; frame < 40; frame++)
            {
                turning.RectTransform.LocalRotation = frame * 7f;
                rows.RectTransform.AnchoredPosition = new System.Numerics.Vector2(0, -(frame % 10) * 37f);
                label.Content = "第 " + frame / 3 + " 题";
                host.Step();
                renderer.Prepare(host.Scene);
                whole.Draw(batch, Width, Height, Bars, draw);
                parts.Draw(batch, Width, Height, Bars, draw);
                parts.Present();
                whole.Target!.GetData(expected);
                device.GetBackBufferData(drawn);
                device.Present();
                for (int i = 0; i < drawn.Length; i++)
                {
                    if (drawn[i] != expected[i])
                        differing++;
                }

                frames++;
            }
            Assert.True(parts.PartialFrames > frames / 2, $"{parts.PartialFrames} of {frames} frames drawn in parts");
            return (frames, differing);
        });

        Assert.True(differing == 0, $"{differing} pixels differ over {frames} frames");
    }
}
