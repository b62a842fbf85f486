using System.Diagnostics;
using FontStashSharp;

namespace Quiz.Engine.Desktop;

/// <summary>A font face on disk: the file and, for a collection, which face.</summary>
public readonly record struct SystemFontFace(string Path, int Index);

/// <summary>
/// FontStashSharp fonts built from system faces, first face first and the others as fallbacks per
/// character. Glyph atlases live in the font system and are reused from frame to frame.
/// </summary>
public sealed class FontChain : IDisposable
{
    private readonly FontSystem _system;

    public FontChain(IReadOnlyList<SystemFontFace> faces)
    {
        if (faces.Count == 0) throw new ArgumentException("at least one font face is needed", nameof(faces));
        Faces = faces;
        _system = new FontSystem(new FontSystemSettings { TextureWidth = 1024, TextureHeight = 1024, PremultiplyAlpha = true });
        foreach (var face in faces) _system.AddFont(FontFile.ReadFace(face.Path, face.Index));
    }

    public IReadOnlyList<SystemFontFace> Faces { get; }

    /// <summary>The font at <paramref name="pixelSize"/> (FontStashSharp's size: ascent to descent in pixels).</summary>
    public DynamicSpriteFont Get(float pixelSize) => _system.GetFont(pixelSize);

    /// <summary>The default chain: a Latin face, then a Chinese face, as fontconfig finds them.</summary>
    public static IReadOnlyList<SystemFontFace> SystemFaces(bool bold = false)
    {
        var faces = new List<SystemFontFace>();
        string style = bold ? ":bold" : "";
        foreach (var pattern in new[] { "sans-serif" + style, "sans-serif:lang=zh-cn" + style })
        {
            var face = Match(pattern);
            if (face is { } f && !faces.Contains(f)) faces.Add(f);
        }
        if (faces.Count == 0) throw new FileNotFoundException("fontconfig found no font (is fontconfig installed?)");
        return faces;
    }

    /// <summary>The face fontconfig picks for <paramref name="pattern"/>, or null.</summary>
    public static SystemFontFace? Match(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}\n%{index}\n");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process == null) return null;
            var lines = process.StandardOutput.ReadToEnd().Split('\n');
            process.WaitForExit();
            if (process.ExitCode != 0 || lines.Length < 2 || !File.Exists(lines[0])) return null;
            return new SystemFontFace(lines[0], int.TryParse(lines[1], out int index) ? index : 0);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    public void Dispose() => _system.Dispose();
}
