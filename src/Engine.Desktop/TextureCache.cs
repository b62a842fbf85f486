using Microsoft.Xna.Framework.Graphics;

namespace Quiz.Engine.Desktop;

/// <summary>
/// Pictures by file path, decoded once into the sprite atlas and kept for the run, so steady frames only
/// look them up. A file that is missing or is no picture is remembered as such and not read again.
/// Pictures asked for ahead (<see cref="DecodeAhead"/>) are decoded by the <see cref="PictureDecoder"/> in
/// the background; only their upload into the atlas is left to the device's thread.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly SpriteAtlas m_atlas;
    private readonly PictureDecoder m_decoder;
    private readonly Dictionary<string, TextureRegion?> m_regions = new(StringComparer.Ordinal);

    /// <param name="device">The device the atlas lives on.</param>
    /// <param name="decoder">Where pictures asked for ahead are decoded (one may have started before the device existed).</param>
    public TextureCache(GraphicsDevice device, PictureDecoder? decoder = null)
    {
        m_atlas = new SpriteAtlas(device);
        m_decoder = decoder ?? new PictureDecoder();
    }

    /// <summary>A white pixel for plain coloured rectangles.</summary>
    public TextureRegion White => m_atlas.White;

    public int Count => m_regions.Count;

    public SpriteAtlas Atlas => m_atlas;

    /// <summary>Pictures asked for ahead and not uploaded yet.</summary>
    public int PendingAhead => m_decoder.Pending;

    /// <summary>Whether <paramref name="path"/> was read already; <paramref name="region"/> is its region (null: no picture).</summary>
    public bool Knows(string path, out TextureRegion? region) => m_regions.TryGetValue(path, out region);

    /// <summary>The picture file at <paramref name="path"/>, or null when there is none. The first time, the file is
    /// decoded on the CPU (or its decode asked for ahead is taken) and its pixels uploaded into the atlas: call it
    /// outside a batch.</summary>
    public TextureRegion? Get(string path)
    {
        if (m_regions.TryGetValue(path, out var region))
            return region;
        if (!m_decoder.TryTake(path, out var picture))
            picture = PictureDecoder.Read(path, frame: false);
        return Place(path, picture);
    }

    /// <summary>Has <paramref name="path"/> decoded in the background, unless it is known or asked for already.</summary>
    public void DecodeAhead(string path)
    {
        if (!m_regions.ContainsKey(path))
            m_decoder.Ask(path);
    }

    /// <summary>
    /// Uploads pictures decoded ahead, oldest first, while <paramref name="budget"/> lasts; stops at the first
    /// one still decoding. Call outside a batch. True while some are still waiting.
    /// </summary>
    public bool UploadDecoded(TimeSpan budget)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (System.Diagnostics.Stopwatch.GetElapsedTime(start) < budget && m_decoder.TryTakeDecoded(out var path, out var picture))
        {
            if (!m_regions.ContainsKey(path))
                Place(path, picture);
        }
        return m_decoder.Pending > 0;
    }

    private TextureRegion? Place(string path, DecodedPicture? picture)
    {
        TextureRegion? region = null;
        if (picture != null)
        {
            var placed = picture.Framed
                ? m_atlas.AddFramed(picture.Pixels, picture.Width, picture.Height)
                : m_atlas.Add(picture.Pixels, picture.Width, picture.Height);
            region = new TextureRegion(placed.Texture, placed.U0, placed.V0, placed.U1, placed.V1, placed.Width, placed.Height)
            {
                Opaque = picture.Opaque,
                Content = picture.Content ?? new Microsoft.Xna.Framework.Rectangle(0, 0, picture.Width, picture.Height),
            };
        }
        m_regions[path] = region;
        return region;
    }

    public void Dispose()
    {
        m_regions.Clear();
        m_decoder.Dispose();
        m_atlas.Dispose();
    }
}
