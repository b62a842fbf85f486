/*
 * Builds a canvas with two full-screen objects, one above the other, and checks when the upper one
 * makes the lower one unnecessary to draw or hit. The constructor puts a button on the lower
 * screen and a plain picture on the upper, which covers as it stands. Each case then alters the
 * upper screen through Make, steps the host, and compares two answers that must agree: the child
 * index from Cover.FirstShown and the object found by the input hit test.
 */
using System.Numerics;
using Quiz.Engine.Testing;

namespace Quiz.Engine.Tests;

/// <summary>A screen beneath an opaque screen that spans the layout is neither drawn nor hit.</summary>
public sealed class CoverTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("quiz-cover-").FullName;
    private readonly HeadlessHost m_host;
    private readonly GameObject m_below;
    private readonly Image m_belowButton;
    private readonly GameObject m_above;
    private readonly Image m_picture;

    public CoverTests()
    {
        // The sprite names used later, such as "t/bg", are paths below this Sprites folder without
        // the extension, so the files must exist before a case loads them.
        var sprites = Directory.CreateDirectory(Path.Combine(m_root, "Sprites", "t")).FullName;
        File.WriteAllBytes(Path.Combine(sprites, "bg.png"), PngHeader(750, 1334));
        File.WriteAllBytes(Path.Combine(sprites, "glass.png"), PngHeader(750, 1334));
        m_host = new HeadlessHost(m_root, new Vector2(750, 1334));
        m_below = Screen("Below");
        var button = new GameObject("Button", m_below);
        // With everything at zero the button occupies 0 to 200 by 0 to 100 from the layout's
        // corner, which contains the point (50, 50) that the tests probe.
        button.RectTransform.SetAnchors(Vector2.Zero, Vector2.Zero, Vector2.Zero);
        button.RectTransform.SizeDelta = new Vector2(200, 100);
        m_belowButton = button.AddComponent<Image>();
        m_above = Screen("Above");
        m_picture = m_above.AddComponent<Image>();
        // The top screen's picture does not catch the pointer, so only the cover keeps the press off the screen beneath.
        m_picture.RaycastTarget = false;
        m_host.Step();
    }

    public void Dispose()
    {
        // The host goes first because it was given this folder as its root.
        m_host.Dispose();
        Directory.Delete(m_root, recursive: true);
    }

    /// <summary>The start of a PNG file, up to its size: all the engine reads of a sprite.</summary>
    private static byte[] PngHeader(int width, int height)
    {
        var bytes = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' };
        // PNG stores numbers with the high byte first, while GetBytes follows the machine's order.
        // On a little-endian machine 750 (0x2EE) is swapped so that the bytes come out as 00 00 02
        // EE.
        bytes.AddRange(BitConverter.GetBytes(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(width)));
        bytes.AddRange(BitConverter.GetBytes(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(height)));
        bytes.AddRange(new byte[] { 8, 6, 0, 0, 0, 0, 0, 0, 0 });
        return bytes.ToArray();
    }

    private GameObject Screen(string name)
    {
        var go = new GameObject(name, m_host.Canvas);
        go.RectTransform.Stretch();
        return go;
    }

    /// <summary>
    /// The flag says whether the upper screen should count as a cover. Each label needs a branch of
    /// the same name in Make, which throws on an unknown one.
    /// </summary>
    public static TheoryData<string, bool> Cases => new()
    {
        { "plain opaque colour", true },
        { "opaque sprite", true },
        { "sprite not known to be opaque", false },
        { "translucent colour", false },
        { "group fading it", false },
        { "smaller than the layout", false },
        { "moved aside", false },
        { "turned", false },
        { "part filled", false },
        { "hidden", false },
        { "picture disabled", false },
    };

    private void Make(string look)
    {
        switch (look)
        {
            // The constructor's picture, stretched and without a sprite, already covers, so
            // nothing changes here.
            case "plain opaque colour":
                break;
            case "opaque sprite":
                // The host found no transparent pixel when it decoded the picture.
                m_picture.Sprite = m_host.Scene.Resources.LoadSprite("t/bg");
                // The flag is set by hand here; the "glass" case has the same size but leaves it
                // alone, so size without known opacity must not cover.
                m_picture.Sprite!.Opaque = true;
                break;
            case "sprite not known to be opaque":
                m_picture.Sprite = m_host.Scene.Resources.LoadSprite("t/glass");
                break;
            case "translucent colour":
                m_picture.Color = new Color(1, 1, 1, 0.9f);
                break;
            case "group fading it":
                // The picture's own colour stays opaque, so only the group's alpha can rule the
                // cover out.
                m_above.AddComponent<CanvasGroup>().Alpha = 0.95f;
                break;
            case "smaller than the layout":
                // On a stretched object the size is relative to the parent: -20 leaves 730 of the
                // 750 units.
                m_above.RectTransform.SizeDelta = new Vector2(-20, 0);
                break;
            case "moved aside":
                // The size still matches the layout, but the shift leaves a strip 40 units high
                // uncovered.
                m_above.RectTransform.AnchoredPosition = new Vector2(0, 40);
                break;
            case "turned":
                m_above.RectTransform.LocalRotation = 1;
                break;
            case "part filled":
                m_picture.Type = ImageType.Filled;
                m_picture.FillAmount = 0.5f;
                break;
            case "hidden":
                m_above.SetActive(false);
                break;
            case "picture disabled":
                m_picture.Enabled = false;
                break;
            default:
                throw new ArgumentException(look);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_an_opaque_picture_spanning_the_layout_hides_the_screens_beneath(string look, bool covers)
    {
        Make(look);
        m_host.Step();
        var children = m_host.Canvas.Children;
        // The lower screen is child 0 and the upper child 1, so 1 means that drawing starts at the
        // cover and 0 that nothing is skipped.
        Assert.Equal(covers ? 1 : 0, Cover.FirstShown(children, m_host.Scene.LayoutSize));
        // The pointer reaches the button beneath only when nothing covers it.
        var hit = m_host.Scene.Input.HitTest(new Vector2(50, 50));
        Assert.Same(covers ? null : m_belowButton.GameObject, hit);
    }

    /// <summary>
    /// The popup is child 2 and half transparent, so the cover remains child 1. Its image still
    /// catches the pointer, so the popup itself is hit.
    /// </summary>
    [Fact]
    public void A_screen_above_the_cover_still_shows_and_is_hit()
    {
        var popup = Screen("Popup");
        popup.RectTransform.Stretch();
        var dim = popup.AddComponent<Image>();
        dim.Color = new Color(0, 0, 0, 0.5f);
        m_host.Step();
        Assert.Equal(1, Cover.FirstShown(m_host.Canvas.Children, m_host.Scene.LayoutSize));
        Assert.Same(popup, m_host.Scene.Input.HitTest(new Vector2(50, 50)));
    }
}
