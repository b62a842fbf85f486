using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using StbImageWriteSharp;
using ImageResult = StbImageSharp.ImageResult;

namespace Quiz.Engine.Desktop;

using Color = Microsoft.Xna.Framework.Color;

/// <summary>Decodes PNG and JPEG pictures into textures and encodes pixels as JPEG or PNG.</summary>
public static class PictureCodec
{
    /// <summary>Decodes PNG or JPEG bytes into a texture; null when the bytes are not a picture.</summary>
    public static Texture2D? Decode(GraphicsDevice device, byte[] data)
    {
        if (data.Length == 0)
            return null;
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            return Texture2D.FromStream(device, stream, DefaultColorProcessors.PremultiplyAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Decodes PNG or JPEG bytes on the CPU into premultiplied pixels (row 0 at the top); null when the
    /// bytes are not a picture. No texture is made, so nothing touches the device.</summary>
    public static (Color[] Pixels, int Width, int Height)? DecodePixels(byte[] data)
    {
        if (data.Length == 0)
            return null;
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or ArgumentException or NotSupportedException or IndexOutOfRangeException)
        {
            return null;
        }
        if (image.Width <= 0 || image.Height <= 0)
            return null;
        var pixels = new Color[image.Width * image.Height];
        var d = image.Data;
        for (int i = 0, o = 0; i < pixels.Length; i++, o += 4)
        {
            int a = d[o + 3];
            pixels[i] = a == 255
                ? new Color(d[o], d[o + 1], d[o + 2], (byte)255)
                : new Color((byte)((d[o] * a + 127) / 255), (byte)((d[o + 1] * a + 127) / 255), (byte)((d[o + 2] * a + 127) / 255), (byte)a);
        }
        return (pixels, image.Width, image.Height);
    }

    /// <summary>Encodes a texture's pixels as JPEG at <paramref name="quality"/> (1 to 100).</summary>
    public static byte[] EncodeJpeg(Texture2D texture, int quality)
    {
        var pixels = new Color[texture.Width * texture.Height];
        texture.GetData(pixels);
        return EncodeJpeg(pixels, texture.Width, texture.Height, quality);
    }

    /// <summary>Encodes RGBA pixels (row 0 at the top) as JPEG at <paramref name="quality"/> (1 to 100).
    /// JPEG has no alpha: premultiplied pixels come out as if drawn over black.</summary>
    public static byte[] EncodeJpeg(Color[] pixels, int width, int height, int quality)
    {
        if (pixels.Length < width * height)
            throw new ArgumentException("fewer pixels than width x height", nameof(pixels));
        var rgb = new byte[width * height * 3];
        for (int i = 0, o = 0; i < width * height; i++, o += 3)
        {
            var c = pixels[i];
            rgb[o] = c.R;
            rgb[o + 1] = c.G;
            rgb[o + 2] = c.B;
        }
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, width, height, ColorComponents.RedGreenBlue, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    /// <summary>Encodes RGBA pixels (row 0 at the top) as PNG.</summary>
    public static byte[] EncodePng(Color[] pixels, int width, int height)
    {
        if (pixels.Length < width * height)
            throw new ArgumentException("fewer pixels than width x height", nameof(pixels));
        var rgba = new byte[width * height * 4];
        for (int i = 0, o = 0; i < width * height; i++, o += 4)
        {
            var c = pixels[i];
            rgba[o] = c.R;
            rgba[o + 1] = c.G;
            rgba[o + 2] = c.B;
            rgba[o + 3] = c.A;
        }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
