using Microsoft.Xna.Framework.Graphics;

namespace Quiz.Engine.Desktop;

using Color = Microsoft.Xna.Framework.Color;

/// <summary>
/// Pictures by file path, decoded once into the sprite atlas and kept for the run, so steady frames only
/// look them up. A file that is missing or is no picture is remembered as such and not read again.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly SpriteAtlas _atlas;
    private readonly Dictionary<string, TextureRegion?> _regions = new(StringComparer.Ordinal);

    public TextureCache(GraphicsDevice device)
    {
        _device = device;
        _atlas = new SpriteAtlas(device);
    }

    /// <summary>A white pixel for plain coloured rectangles.</summary>
    public TextureRegion White => _atlas.White;

    public int Count => _regions.Count;

    public SpriteAtlas Atlas => _atlas;

    /// <summary>The picture file at <paramref name="path"/>, or null when there is none.</summary>
    public TextureRegion? Get(string path)
    {
        if (_regions.TryGetValue(path, out var region)) return region;
        region = null;
        try
        {
            if (File.Exists(path))
            {
                using var texture = PictureCodec.Decode(_device, File.ReadAllBytes(path));
                if (texture != null)
                {
                    var pixels = new Color[texture.Width * texture.Height];
                    texture.GetData(pixels);
                    region = _atlas.Add(pixels, texture.Width, texture.Height);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Picture {path}: {e.Message}");
        }
        _regions[path] = region;
        return region;
    }

    public void Dispose()
    {
        _regions.Clear();
        _atlas.Dispose();
    }
}
