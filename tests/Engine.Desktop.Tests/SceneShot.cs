using Microsoft.Xna.Framework.Graphics;
using Quiz.Engine.Testing;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Quiz.Engine.Desktop.Tests;

/// <summary>Draws a headless scene with the window's renderer into an off-screen target and reads it back.</summary>
public static class SceneShot
{
    public static readonly XnaColor Background = new(0, 0, 0, 255);

    public static Screenshot Draw(GraphicsThread graphics, HeadlessHost host, int width, int height)
    {
        host.Scene.ScreenPixels = new System.Numerics.Vector2(width, height);
        return graphics.Run(device =>
        {
            using var target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8);
            using var batch = new QuadBatcher(device);
            using var renderer = new SceneRenderer(device);
            device.SetRenderTarget(target);
            device.Clear(ClearOptions.Target | ClearOptions.Stencil, Background, 1, 0);
            var box = new Letterbox(width, height, width / host.Scene.LayoutScale, height / host.Scene.LayoutScale);
            batch.Begin(width, height, stencil: true);
            renderer.Draw(host.Scene, batch, box);
            batch.End();
            device.SetRenderTarget(null);
            return Screenshot.Capture(target);
        });
    }

    /// <summary>Puts an object with a rect of its own under <paramref name="parent"/>: x and y of its
    /// bottom-left corner in the parent's bottom-left based units.</summary>
    public static GameObject Place(GameObject parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent);
        go.RectTransform.SetAnchors(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
        go.RectTransform.AnchoredPosition = new System.Numerics.Vector2(x, y);
        go.RectTransform.SizeDelta = new System.Numerics.Vector2(w, h);
        return go;
    }

    public static Image Block(GameObject parent, string name, float x, float y, float w, float h, Color color)
    {
        var image = Place(parent, name, x, y, w, h).AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>The pixel at layout point (x, y) (bottom-left origin) in a shot of a 750 x 1334 layout.</summary>
    public static XnaColor At(Screenshot shot, float x, float y)
    {
        float s = shot.Width / 750f;
        return shot[(int)(x * s), (int)((1334 - y) * s)];
    }
}
