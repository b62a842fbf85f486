using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Quiz.Engine.Desktop;

using Color = Microsoft.Xna.Framework.Color;

/// <summary>
/// Textures by file path, decoded once and kept for the run, so steady frames only look them up.
/// A file that is missing or is no picture is remembered as such and not read again.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public TextureCache(GraphicsDevice device)
    {
        _device = device;
        White = new Texture2D(device, 1, 1);
        White.SetData(new[] { Color.White });
    }

    /// <summary>A 1 x 1 white texture for plain coloured rectangles.</summary>
    public Texture2D White { get; }

    public int Count => _textures.Count;

    /// <summary>The texture of the picture file at <paramref name="path"/>, or null when there is none.</summary>
    public Texture2D? Get(string path)
    {
        if (_textures.TryGetValue(path, out var texture)) return texture;
        texture = null;
        try
        {
            if (File.Exists(path)) texture = PictureCodec.Decode(_device, File.ReadAllBytes(path));
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"Picture {path}: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            Console.Error.WriteLine($"Picture {path}: {e.Message}");
        }
        _textures[path] = texture;
        return texture;
    }

    /// <summary>Forgets a path so the next <see cref="Get"/> reads the file again.</summary>
    public void Forget(string path)
    {
        if (_textures.Remove(path, out var texture)) texture?.Dispose();
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values) texture?.Dispose();
        _textures.Clear();
        White.Dispose();
    }
}
