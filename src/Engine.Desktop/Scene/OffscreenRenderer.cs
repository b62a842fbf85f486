using Microsoft.Xna.Framework.Graphics;

namespace Quiz.Engine.Desktop;

/// <summary>Draws one object and everything beneath it into a picture of its own, off screen.</summary>
public static class OffscreenRenderer
{
    /// <summary>
    /// Renders <paramref name="root"/>'s rect into a new <paramref name="width"/> x <paramref name="height"/>
    /// picture (its rect stretched to the picture). The caller owns the picture's texture.
    /// </summary>
    public static Picture Render(SceneRenderer renderer, QuadBatcher batch, GameObject root, int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "the picture needs a positive size");
        var device = batch.GraphicsDevice;
        // Everything the card shows gets its texture before the target is made and the batch begins.
        renderer.Prepare(root);
        var previous = device.GetRenderTargets();
        var viewport = device.Viewport;
        var scissor = device.ScissorRectangle;
        var target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8, 0, RenderTargetUsage.PreserveContents);
        try
        {
            device.SetRenderTarget(target);
            device.Clear(ClearOptions.Target | ClearOptions.Stencil, Microsoft.Xna.Framework.Color.Transparent, 1, 0);
            var world = root.RectTransform.WorldRect;
            float sx = width / MathF.Max(world.Width, 1e-3f), sy = height / MathF.Max(world.Height, 1e-3f);
            // World y up to target y down, the root's world rect filling the target.
            var view = new Affine2(sx, 0, 0, -sy, -world.X * sx, (world.Y + world.Height) * sy);
            batch.Begin(width, height, stencil: true);
            renderer.DrawSubtree(root, batch, view);
            batch.End();
        }
        finally
        {
            // Whatever was drawing before (the window's frame) goes on with its own target, viewport and clip.
            device.SetRenderTargets(previous);
            device.Viewport = viewport;
            device.ScissorRectangle = scissor;
            device.Textures[0] = null;
        }
        return DesktopPictureCodec.FromTexture(target);
    }
}
