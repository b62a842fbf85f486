/*
 * Draws a few sprites and a click sound in code and saves them as PNG, JSON and WAV files under a
 * resource folder. WriteMissing is the entry point: it makes the folders and hands WritePng a
 * shading function that gives the colour at one point of the picture. The shapes turn a distance
 * or a count of samples into a coverage from 0 to 1, which WithCoverage stores as alpha for soft
 * edges. A file that exists is left alone, so a changed drawing appears after the old file is
 * deleted.
 */
using Microsoft.Xna.Framework;
using Quiz.Engine.Desktop;

namespace Quiz.App;

/// <summary>
/// Pictures and a click for the demo scene, drawn in code until the generated art is there:
/// written once as files under a resource folder so they load like any other sprite and sound.
/// </summary>
public static class DemoArt
{
    public static readonly Color Blue = new(0x1E, 0x3A, 0x8A);
    public static readonly Color Pink = new(0xE8, 0x4E, 0x8A);
    public static readonly Color Amber = new(0xF2, 0xB3, 0x3D);
    public static readonly Color Green = new(0x4C, 0xB8, 0x60);
    public static readonly Color GreenDark = new(0x2F, 0x86, 0x40);

    /// <summary>Writes the demo sprites (folder "demo") and the sound "ButtonClick" under <paramref name="resourceRoot"/>
    /// where they are missing.</summary>
    public static void WriteMissing(string resourceRoot)
    {
        var sprites = Path.Combine(resourceRoot, "Sprites", "demo");
        Directory.CreateDirectory(sprites);
        WritePng(Path.Combine(sprites, "card.png"), 96, 96, (x, y) => RoundedRect(x, y, 96, 96, 28, Color.White));
        // The border of 32 is wider than the corner radius of 28, so the round corners stay out of
        // the stretched middle.
        WriteBorder(Path.Combine(sprites, "card.json"), 32);
        // The green face is 88 high on a dark shape of 96, so the lowest 8 rows show as a rim.
        WritePng(Path.Combine(sprites, "button.png"), 96, 96, (x, y) =>
            Over(RoundedRect(x, y, 96, 88, 28, Green), RoundedRect(x, y, 96, 96, 28, GreenDark)));
        WriteBorder(Path.Combine(sprites, "button.json"), 32);
        WritePng(Path.Combine(sprites, "circle.png"), 128, 128, (x, y) => Circle(x, y, 64, 64, 62, Color.White));
        WritePng(Path.Combine(sprites, "star.png"), 128, 128, (x, y) => Star(x, y, Amber));

        var sounds = Path.Combine(resourceRoot, "Sounds");
        Directory.CreateDirectory(sounds);
        var click = Path.Combine(sounds, "ButtonClick.wav");
        if (!File.Exists(click)) File.WriteAllBytes(click, Click());
    }

    private static void WritePng(string path, int w, int h, Func<float, float, Color> shade)
    {
        if (File.Exists(path)) return;
        var pixels = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pixels[y * w + x] = shade(x + 0.5f, y + 0.5f);
        File.WriteAllBytes(path, PictureCodec.EncodePng(pixels, w, h));
    }

    private static void WriteBorder(string path, int border)
    {
        if (!File.Exists(path)) File.WriteAllText(path, $"{{\"border\":[{border},{border},{border},{border}]}}");
    }

    private static Color RoundedRect(float x, float y, float w, float h, float r, Color c)
    {
        // How far the point lies outside the inner rectangle that is r smaller on each side. With
        // r = 28, x = 0.5 at mid-height gives dx = 27.5 and coverage 28 - 27.5 + 0.5 = 1; the
        // corner pixel is 38.9 away and gets 0.
        float dx = Math.Max(Math.Max(r - x, x - (w - r)), 0), dy = Math.Max(Math.Max(r - y, y - (h - r)), 0);
        if (y < 0 || y > h) return Color.Transparent;
        return WithCoverage(c, r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f);
    }

    private static Color Circle(float x, float y, float cx, float cy, float r, Color c) =>
        WithCoverage(c, r - MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) + 0.5f);

    private static Color Star(float x, float y, Color c)
    {
        // A five-pointed star, antialiased by sampling each pixel 4 x 4 times.
        int inside = 0;
        for (int sy = 0; sy < 4; sy++)
            for (int sx = 0; sx < 4; sx++)
                if (InStar(x - 0.5f + (sx + 0.5f) / 4, y - 0.5f + (sy + 0.5f) / 4)) inside++;
        return WithCoverage(c, inside / 16f);
    }

    private static bool InStar(float x, float y)
    {
        // Even-odd test against the outline: ten corners alternating between outer and inner radius.
        bool inside = false;
        // j trails i and starts at 9, so the last corner joins the first. The division is reached
        // when the two heights differ, so never with zero.
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            var (xi, yi) = StarCorner(i);
            var (xj, yj) = StarCorner(j);
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }

    private static (float X, float Y) StarCorner(int i)
    {
        // Corner 0 points straight up at (64, 6), as y grows downward; odd corners lie on the
        // inner radius, such as corner 5 at (64, 93).
        float angle = -MathF.PI / 2 + i * MathF.PI / 5, radius = i % 2 == 0 ? 62 : 25;
        return (64 + radius * MathF.Cos(angle), 68 + radius * MathF.Sin(angle));
    }

    private static Color WithCoverage(Color c, float coverage)
    {
        // Coverage goes into alpha alone and the colour channels stay whole, as PNG stores
        // straight alpha.
        float a = Math.Clamp(coverage, 0f, 1f) * c.A / 255f;
        return new Color((byte)c.R, (byte)c.G, (byte)c.B, (byte)MathF.Round(a * 255));
    }

    private static Color Over(Color top, Color bottom)
    {
        float ta = top.A / 255f, ba = bottom.A / 255f, a = ta + ba * (1 - ta);
        // The division by a in Mix needs a above 0.
        if (a <= 0) return Color.Transparent;
        byte Mix(byte t, byte b) => (byte)MathF.Round((t * ta + b * ba * (1 - ta)) / a);
        return new Color(Mix(top.R, bottom.R), Mix(top.G, bottom.G), Mix(top.B, bottom.B), (byte)MathF.Round(a * 255));
    }

    private static byte[] Click()
    {
        const int rate = 44100, samples = rate / 12;
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        // The RIFF size leaves out the first 8 bytes: 3675 samples of 2 bytes make 7350, so 7386
        // is written.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (int i = 0; i < samples; i++)
        {
            // The fade falls to exp(-5), under 1 %, by the last sample, so the tone ends without a
            // loud cut.
            double t = i / (double)rate, fade = Math.Exp(-t * 60);
            w.Write((short)(Math.Sin(2 * Math.PI * 1200 * t) * fade * 9000));
        }
        w.Flush();
        return stream.ToArray();
    }
}
