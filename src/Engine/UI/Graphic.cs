namespace Quiz.Engine;

/// <summary>Something drawn in the object's rect: a tint colour and whether it catches the pointer.</summary>
public abstract class Graphic : Component
{
    private Color m_color = Color.White;

    /// <summary>Tint colour with alpha.</summary>
    public Color Color { get => m_color; set => SetDrawn(ref m_color, value); }

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>
    /// Alpha after the group alphas of this object and its ancestors (see <see cref="CanvasGroup"/>).
    /// </summary>
    public float EffectiveAlpha => Color.A * CanvasGroup.GroupAlpha(GameObject);
}

/// <summary>How an image fills its rect.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rect.</summary>
    Simple,
    /// <summary>Nine-sliced: corners keep their size, edges and centre stretch.</summary>
    Sliced,
    /// <summary>Only a part of the sprite is shown, given by the fill amount.</summary>
    Filled,
}

/// <summary>Direction of a filled image.</summary>
public enum FillMethod
{
    /// <summary>Fills from the left (origin 0) or right (origin 1).</summary>
    Horizontal,
    /// <summary>Fills from the bottom (origin 0) or top (origin 1).</summary>
    Vertical,
    /// <summary>Fills around the centre, starting at the top, clockwise unless told otherwise.</summary>
    Radial360,
}

/// <summary>Shows a sprite (or a plain colour block when there is none).</summary>
public sealed class Image : Graphic
{
    private float m_fillAmount = 1f;
    private Sprite? m_sprite;
    private ImageType m_type = ImageType.Simple;
    private FillMethod m_fillMethod = FillMethod.Horizontal;
    private int m_fillOrigin;
    private bool m_fillClockwise = true;
    private bool m_preserveAspect;

    /// <summary>The sprite; null draws a plain rectangle of the colour.</summary>
    public Sprite? Sprite { get => m_sprite; set => SetDrawn(ref m_sprite, value); }

    /// <summary>Simple, sliced or filled.</summary>
    public ImageType Type { get => m_type; set => SetDrawn(ref m_type, value); }

    /// <summary>The same as <see cref="Type"/>; layouts use this name because "type" names the component there.</summary>
    public ImageType ImageType { get => Type; set => Type = value; }

    /// <summary>For filled images: how much is shown, 0 to 1.</summary>
    public float FillAmount
    {
        get => m_fillAmount;
        set => SetDrawn(ref m_fillAmount, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>For filled images: the direction.</summary>
    public FillMethod FillMethod { get => m_fillMethod; set => SetDrawn(ref m_fillMethod, value); }

    /// <summary>For filled images: 0 starts at the left/bottom, 1 at the right/top; radial fills start at 0 top, 1 right, 2 bottom, 3 left.</summary>
    public int FillOrigin { get => m_fillOrigin; set => SetDrawn(ref m_fillOrigin, value); }

    /// <summary>For radial fills: clockwise.</summary>
    public bool FillClockwise { get => m_fillClockwise; set => SetDrawn(ref m_fillClockwise, value); }

    /// <summary>Keeps the sprite's aspect ratio inside the rect (simple and filled).</summary>
    public bool PreserveAspect { get => m_preserveAspect; set => SetDrawn(ref m_preserveAspect, value); }

    /// <summary>Sets the rect's size to the sprite's size.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null)
            RectTransform.Size = new System.Numerics.Vector2(Sprite.Width, Sprite.Height);
    }
}

/// <summary>Shows a loaded picture (for example one downloaded from the web).</summary>
public sealed class RawImage : Graphic
{
    private Picture? m_picture;
    private Rect m_uvRect = new(0, 0, 1, 1);

    /// <summary>The picture; null draws nothing.</summary>
    public Picture? Picture { get => m_picture; set => SetDrawn(ref m_picture, value); }

    /// <summary>Part of the picture shown, in fractions (default the whole picture).</summary>
    public Rect UvRect { get => m_uvRect; set => SetDrawn(ref m_uvRect, value); }
}

/// <summary>
/// Multiplies the alpha of everything beneath it, and can switch off input there.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float m_alpha = 1f;

    /// <summary>Alpha applied to every graphic beneath, 0 to 1.</summary>
    public float Alpha
    {
        get => m_alpha;
        set => SetDrawn(ref m_alpha, Math.Clamp(value, 0f, 1f));
    }

    private bool m_interactable = true;

    /// <summary>When false, buttons beneath ignore clicks (and show it).</summary>
    public bool Interactable { get => m_interactable; set => SetDrawn(ref m_interactable, value); }

    /// <summary>When false, nothing beneath catches the pointer.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>The product of the enabled group alphas on <paramref name="go"/> and its ancestors.</summary>
    public static float GroupAlpha(GameObject go)
    {
        float a = 1f;
        for (var o = go; o != null; o = o.Parent)
        {
            var comps = o.m_components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup { Enabled: true } g)
                    a *= g.m_alpha;
            }
        }
        return a;
    }

    /// <summary>Whether every enabled group on the object and its ancestors is interactable.</summary>
    public static bool IsInteractable(GameObject go)
    {
        for (var o = go; o != null; o = o.Parent)
        {
            var comps = o.m_components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup { Enabled: true, Interactable: false })
                    return false;
            }
        }
        return true;
    }
}

/// <summary>Clips everything beneath to this object's rect, for drawing and for the pointer.</summary>
public class RectMask : Component
{
}

/// <summary>
/// Clips everything beneath to this object's graphic. The engine clips to the rect (the graphic's shape
/// is the host's business); <see cref="ShowMaskGraphic"/> says whether the graphic itself is drawn.
/// </summary>
public sealed class Mask : RectMask
{
    private bool m_showMaskGraphic = true;

    /// <summary>Whether the mask's own graphic is drawn.</summary>
    public bool ShowMaskGraphic { get => m_showMaskGraphic; set => SetDrawn(ref m_showMaskGraphic, value); }
}
