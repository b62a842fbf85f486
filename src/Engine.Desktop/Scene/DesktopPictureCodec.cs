using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Quiz.Engine.Desktop;

/// <summary>
/// The engine's picture codec on the window's graphics device: decoded pictures carry their texture.
/// Before the window has a device, pictures are read from their headers only.
/// </summary>
public sealed class DesktopPictureCodec : IPictureCodec
{
    private readonly HeaderOnlyPictureCodec _headers = new();
    private GraphicsDevice? _device;

    /// <summary>Gives the codec the device that textures are made on (done by the window scene).</summary>
    public void Attach(GraphicsDevice device) => _device = device;

    public Picture? Decode(byte[] data)
    {
        var header = _headers.Decode(data);
        if (header == null || _device == null) return header;
        var texture = PictureCodec.Decode(_device, data);
        if (texture == null) return null;
        return new Picture(texture.Width, texture.Height)
        {
            SourceBytes = data,
            SourceFormat = header.SourceFormat,
            HostTexture = texture,
        };
    }

    public byte[]? EncodeJpeg(Picture picture, int quality = 90)
    {
        var pixels = Pixels(picture);
        return pixels == null ? null : PictureCodec.EncodeJpeg(pixels, picture.Width, picture.Height, quality);
    }

    public byte[]? EncodePng(Picture picture)
    {
        if (picture.HostTexture == null && picture.SourceFormat == "png") return picture.SourceBytes;
        var pixels = Pixels(picture);
        return pixels == null ? null : PictureCodec.EncodePng(pixels, picture.Width, picture.Height);
    }

    /// <summary>Wraps a texture (for example a rendered one) as a picture.</summary>
    public static Picture FromTexture(Texture2D texture) => new(texture.Width, texture.Height) { HostTexture = texture };

    private XnaColor[]? Pixels(Picture picture)
    {
        var texture = picture.HostTexture as Texture2D;
        bool ownTexture = false;
        if (texture == null && picture.SourceBytes != null && _device != null)
        {
            texture = PictureCodec.Decode(_device, picture.SourceBytes);
            ownTexture = true;
        }
        if (texture == null || texture.IsDisposed) return null;
        try
        {
            var pixels = new XnaColor[texture.Width * texture.Height];
            texture.GetData(pixels);
            Unpremultiply(pixels);
            return pixels;
        }
        finally
        {
            if (ownTexture) texture.Dispose();
        }
    }

    // Textures hold premultiplied colours; files hold straight ones.
    private static void Unpremultiply(XnaColor[] pixels)
    {
        for (int i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            if (c.A == 255 || c.A == 0) continue;
            pixels[i] = new XnaColor((byte)Math.Min(255, c.R * 255 / c.A), (byte)Math.Min(255, c.G * 255 / c.A), (byte)Math.Min(255, c.B * 255 / c.A), c.A);
        }
    }
}
