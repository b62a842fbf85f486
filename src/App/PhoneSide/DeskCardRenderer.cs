using Microsoft.Xna.Framework.Graphics;
using Quiz.Client;
using Quiz.Engine;
using Quiz.Engine.Desktop;

namespace Quiz.App.PhoneSide;

/// <summary>The window's off-screen drawing for share cards: the card's sub-tree into a picture, then JPEG.</summary>
public sealed class DeskCardRenderer : IXCardRenderer, IDisposable
{
    private readonly SceneRenderer m_renderer;
    private readonly QuadBatcher m_batch;
    private readonly DesktopPictureCodec m_codec = new();

    public DeskCardRenderer(GraphicsDevice device, SceneRenderer renderer)
    {
        m_renderer = renderer;
        m_batch = new QuadBatcher(device);
        m_codec.Attach(device);
    }

    /// <summary>Once the window has its drawing device, share cards are drawn with it.</summary>
    public static void AttachTo(EngineWindowScene window) =>
        window.Loaded += loaded =>
        {
            var renderer = loaded.Renderer!;
            XShareCamera.Renderer = new DeskCardRenderer(renderer.Textures.White.Texture.GraphicsDevice, renderer);
        };

    public byte[]? RenderJpeg(GameObject root, int width, int height, int quality)
    {
        var picture = OffscreenRenderer.Render(m_renderer, m_batch, root, width, height);
        try
        {
            return m_codec.EncodeJpeg(picture, quality);
        }
        finally
        {
            // The picture is released as soon as it is encoded.
            (picture.HostTexture as IDisposable)?.Dispose();
        }
    }

    public void Dispose() => m_batch.Dispose();
}
