using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using StbImageWriteSharp;

namespace Quiz.Engine.Desktop;

using Color = Microsoft.Xna.Framework.Color;

/// <summary>Decodes PNG and JPEG pictures into textures and encodes pixels as JPEG or PNG.</summary>
public static class PictureCodec
{
    /// <summary>Decodes PNG or JPEG bytes into a texture; null when the bytes are not a picture.</summary>
    public static Texture2D? Decode(GraphicsDevice device, byte[] data)
    {
        if (data.Length == 0) return null;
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
        if (pixels.Length < width * height) throw new ArgumentException("fewer pixels than width x height", nameof(pixels));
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
        if (pixels.Length < width * height) throw new ArgumentException("fewer pixels than width x height", nameof(pixels));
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
