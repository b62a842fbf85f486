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

    /// <summary>Whether <paramref name="path"/> was read already; <paramref name="region"/> is its region (null: no picture).</summary>
    public bool Knows(string path, out TextureRegion? region) => _regions.TryGetValue(path, out region);

    /// <summary>The picture file at <paramref name="path"/>, or null when there is none. The first time, the file is
    /// decoded on the CPU and its pixels uploaded into the atlas: call it outside a batch.</summary>
    public TextureRegion? Get(string path)
    {
        if (_regions.TryGetValue(path, out var region)) return region;
        region = null;
        try
        {
            if (File.Exists(path))
            {
                if (PictureCodec.DecodePixels(File.ReadAllBytes(path)) is { } picture)
                {
                    var placed = _atlas.Add(picture.Pixels, picture.Width, picture.Height);
                    region = new TextureRegion(placed.Texture, placed.U0, placed.V0, placed.U1, placed.V1, placed.Width, placed.Height)
                    {
                        Opaque = Array.TrueForAll(picture.Pixels, c => c.A == 255),
                    };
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
