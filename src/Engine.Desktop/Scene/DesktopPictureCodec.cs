using Microsoft.Xna.Framework.Graphics;
using StbImageSharp;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Quiz.Engine.Desktop;

/// <summary>
/// The engine's picture codec for the window. On the window's thread a decoded picture carries its texture
/// at once; elsewhere (a download finishing on a worker) and before the window has a device it keeps the
/// bytes only, and the renderer makes the texture when the picture is first drawn. Encoding reads the
/// pixels from the bytes when there are any, so it works on any thread.
/// </summary>
public sealed class DesktopPictureCodec : IPictureCodec
{
    private readonly HeaderOnlyPictureCodec m_headers = new();
    private GraphicsDevice? m_device;
    private int m_deviceThread = -1;

    /// <summary>Gives the codec the device that textures are made on (done by the window scene on the window's thread).</summary>
    public void Attach(GraphicsDevice device)
    {
        m_device = device;
        m_deviceThread = Environment.CurrentManagedThreadId;
    }

    private bool OnDeviceThread => m_device != null && Environment.CurrentManagedThreadId == m_deviceThread;

    public Picture? Decode(byte[] data)
    {
        var header = m_headers.Decode(data);
        if (header == null || !OnDeviceThread)
            return header;
        var texture = PictureCodec.Decode(m_device!, data);
        if (texture == null)
            return null;
        return new Picture(texture.Width, texture.Height)
        {
            SourceBytes = data,
            SourceFormat = header.SourceFormat,
            HostTexture = texture,
        };
    }

    public byte[]? EncodeJpeg(Picture picture, int quality = 90)
    {
        if (picture.SourceFormat == "jpeg" && picture.SourceBytes != null && picture.HostTexture == null)
            return picture.SourceBytes;
        var pixels = Pixels(picture);
        return pixels == null ? null : PictureCodec.EncodeJpeg(pixels, picture.Width, picture.Height, quality);
    }

    public byte[]? EncodePng(Picture picture)
    {
        if (picture.SourceFormat == "png" && picture.SourceBytes != null)
            return picture.SourceBytes;
        var pixels = Pixels(picture);
        return pixels == null ? null : PictureCodec.EncodePng(pixels, picture.Width, picture.Height);
    }

    /// <summary>Wraps a texture (for example a rendered one) as a picture.</summary>
    public static Picture FromTexture(Texture2D texture) => new(texture.Width, texture.Height) { HostTexture = texture };

    /// <summary>Straight-alpha pixels of a picture, top row first; null when they cannot be had here.</summary>
    private XnaColor[]? Pixels(Picture picture)
    {
        if (picture.SourceBytes != null)
        {
            try
            {
                var image = ImageResult.FromMemory(picture.SourceBytes, ColorComponents.RedGreenBlueAlpha);
                if (image.Width != picture.Width || image.Height != picture.Height)
                    return null;
                var pixels = new XnaColor[image.Width * image.Height];
                for (int i = 0, o = 0; i < pixels.Length; i++, o += 4)
                    pixels[i] = new XnaColor(image.Data[o], image.Data[o + 1], image.Data[o + 2], image.Data[o + 3]);
                return pixels;
            }
            catch (Exception e) when (e is InvalidOperationException or InvalidDataException or ArgumentException or IndexOutOfRangeException)
            {
                return null;
            }
        }
        if (picture.HostTexture is not Texture2D texture || texture.IsDisposed || !OnDeviceThread)
            return null;
        var data = new XnaColor[texture.Width * texture.Height];
        texture.GetData(data);
        Unpremultiply(data);
        return data;
    }

    // Textures hold premultiplied colours; files hold straight ones.
    private static void Unpremultiply(XnaColor[] pixels)
    {
        for (int i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            if (c.A == 255 || c.A == 0)
                continue;
            pixels[i] = new XnaColor((byte)Math.Min(255, c.R * 255 / c.A), (byte)Math.Min(255, c.G * 255 / c.A), (byte)Math.Min(255, c.B * 255 / c.A), c.A);
        }
    }
}
