using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Quiz.Engine.Desktop;

using Color = Microsoft.Xna.Framework.Color;

/// <summary>
/// Packs small pictures into shared textures, so that a screen of sprites draws in a few batches instead
/// of one per sprite. Each picture gets a two-pixel frame copied from its own edge pixels, so filtering
/// never picks up a neighbour. Pictures too large for a page keep a texture of their own. The lower half
/// of the first page is left to the glyph atlas (<see cref="GlyphSpace"/>), so that sprites and texts
/// of a screen draw from one texture.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    public const int PageSize = 2048;
    public const int MaxPacked = 512;
    private const int Pad = 2;

    private readonly GraphicsDevice m_device;
    private readonly List<Texture2D> m_pages = new();
    private readonly List<Texture2D> m_loose = new();
    private int m_x, m_y, m_shelf;

    public SpriteAtlas(GraphicsDevice device)
    {
        m_device = device;
        var white = new Color[4 * 4];
        Array.Fill(white, Color.White);
        var r = Add(white, 4, 4);
        // Sample the middle of the block so filtering sees only white.
        White = new TextureRegion(r.Texture, r.U(0.5f), r.V(0.5f), r.U(0.5f), r.V(0.5f), 1, 1);
    }

    /// <summary>A white pixel, for plain coloured rectangles in the same batch as sprites.</summary>
    public TextureRegion White { get; }

    public int PageCount => m_pages.Count;

    /// <summary>The first page, whose lower half holds glyphs.</summary>
    public Texture2D FirstPage => m_pages[0];

    /// <summary>The part of the first page that sprites use (the glyph atlas starts below it).</summary>
    public static Rectangle SpriteSpace => new(0, 0, PageSize, PageSize / 2);

    /// <summary>Rows of the current page that sprites may fill.</summary>
    private int PageRows => m_pages.Count == 1 ? PageSize / 2 : PageSize;

    /// <summary>Whether a picture of this size is packed into a page (else it gets a texture of its own).</summary>
    public static bool IsPacked(int width, int height) => width <= MaxPacked && height <= MaxPacked;

    /// <summary>Places premultiplied pixels (row 0 at the top) and returns where they went.</summary>
    public TextureRegion Add(Color[] pixels, int width, int height) =>
        IsPacked(width, height) ? AddFramed(Framed(pixels, width, height), width, height) : AddLoose(pixels, width, height);

    /// <summary>As <see cref="Add"/>, for pixels already framed by <see cref="Framed"/> (a packed size only).</summary>
    public TextureRegion AddFramed(Color[] framed, int width, int height)
    {
        if (!IsPacked(width, height))
            throw new ArgumentException("only a packed size comes framed", nameof(width));
        int w = width + 2 * Pad, h = height + 2 * Pad;
        if (framed.Length < w * h)
            throw new ArgumentException("fewer pixels than the framed size", nameof(framed));
        if (m_pages.Count == 0 || m_x + w > PageSize)
        {
            m_x = 0;
            m_y += m_shelf;
            m_shelf = 0;
        }
        if (m_pages.Count == 0 || m_y + h > PageRows)
        {
            m_pages.Add(new Texture2D(m_device, PageSize, PageSize));
            m_x = m_y = m_shelf = 0;
        }
        var page = m_pages[^1];
        page.SetData(0, new Rectangle(m_x, m_y, w, h), framed, 0, w * h);
        var region = new TextureRegion(page,
            (m_x + Pad) / (float)PageSize, (m_y + Pad) / (float)PageSize,
            (m_x + Pad + width) / (float)PageSize, (m_y + Pad + height) / (float)PageSize, width, height);
        m_x += w;
        m_shelf = Math.Max(m_shelf, h);
        return region;
    }

    private TextureRegion AddLoose(Color[] pixels, int width, int height)
    {
        var own = new Texture2D(m_device, width, height);
        own.SetData(pixels, 0, width * height);
        m_loose.Add(own);
        return TextureRegion.Whole(own);
    }

    /// <summary>The pixels with the two-pixel frame of their own edge pixels, as a page holds them.</summary>
    public static Color[] Framed(Color[] pixels, int width, int height)
    {
        int w = width + 2 * Pad, h = height + 2 * Pad;
        var framed = new Color[w * h];
        for (int y = 0; y < h; y++)
        {
            int sy = Math.Clamp(y - Pad, 0, height - 1);
            for (int x = 0; x < w; x++)
                framed[y * w + x] = pixels[sy * width + Math.Clamp(x - Pad, 0, width - 1)];
        }
        return framed;
    }

    public void Dispose()
    {
        foreach (var t in m_pages)
            t.Dispose();
        foreach (var t in m_loose)
            t.Dispose();
        m_pages.Clear();
        m_loose.Clear();
    }
}
