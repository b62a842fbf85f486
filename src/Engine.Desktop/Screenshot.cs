using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Quiz.Engine.Desktop;

using Color = Microsoft.Xna.Framework.Color;

/// <summary>Pixels read back from the window, top row first.</summary>
public sealed class Screenshot
{
    public Screenshot(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public Color[] Pixels { get; }

    public Color this[int x, int y] => Pixels[y * Width + x];

    /// <summary>Reads the back buffer as it stands (call after drawing, before the frame is presented).</summary>
    public static Screenshot Capture(GraphicsDevice device)
    {
        var pp = device.PresentationParameters;
        var pixels = new Color[pp.BackBufferWidth * pp.BackBufferHeight];
        device.GetBackBufferData(pixels);
        return new Screenshot(pp.BackBufferWidth, pp.BackBufferHeight, pixels);
    }

    /// <summary>Reads a render target's pixels.</summary>
    public static Screenshot Capture(RenderTarget2D target)
    {
        var pixels = new Color[target.Width * target.Height];
        target.GetData(pixels);
        return new Screenshot(target.Width, target.Height, pixels);
    }

    public byte[] EncodePng() => PictureCodec.EncodePng(Pixels, Width, Height);

    public byte[] EncodeJpeg(int quality) => PictureCodec.EncodeJpeg(Pixels, Width, Height, quality);

    public void SavePng(string path) => File.WriteAllBytes(path, EncodePng());
}
