using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Quiz.Engine.Desktop;

/// <summary>
/// Draws an engine scene: the active tree in sibling order, each graphic through its object's world
/// transform, group alphas multiplied down the tree, masks clipping by scissor rectangles (and by the
/// stencil where a mask is shaped by its picture or turned). Texts are drawn glyph by glyph where the
/// engine's layout placed them, so measured and drawn widths agree. Sprites live in a shared atlas and
/// glyphs in one atlas per font chain, so a screen draws in a few batches and steady frames allocate nothing.
/// </summary>
public sealed partial class SceneRenderer : IDisposable
{
    private readonly GraphicsDevice m_device;
    private readonly TextureCache m_textures;
    private readonly GlyphFonts m_glyphs;
    private readonly HashSet<TextureRegion> m_owned = new();
    private readonly HashSet<Picture> m_undecodable = new();

    /// <param name="device">The device to draw on.</param>
    /// <param name="decoder">Where pictures asked for ahead are decoded (one may have started before the device existed).</param>
    public SceneRenderer(GraphicsDevice device, PictureDecoder? decoder = null)
    {
        m_device = device;
        m_textures = new TextureCache(device, decoder);
        m_glyphs = new GlyphFonts(m_textures.Atlas);
    }

    public TextureCache Textures => m_textures;

    /// <summary>
    /// Makes the textures of everything the next draw of <paramref name="scene"/> shows: new sprites go into
    /// the atlas and new pictures get their texture. Call before the batch begins, so that no texture is
    /// made or uploaded while quads are waiting to be drawn.
    /// </summary>
    public void Prepare(Scene scene)
    {
        m_layout = scene.LayoutSize;
        m_skipCovered = true;
        BeginPrepareOnes();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].ActiveSelf)
                PrepareObject(roots[i]);
        }

        EndPrepareOnes();
        // This frame's own pictures first: the next screen's are decoded behind it.
        UploadAhead();
    }

    /// <summary>Time a frame may spend uploading sprites asked for ahead of their screen.</summary>
    public static readonly TimeSpan AheadBudget = TimeSpan.FromMilliseconds(4);

    // Made once: a frame with pictures still waiting must not allocate a new predicate.
    private Predicate<Sprite>? m_isPrepared;

    // Sprites asked for ahead and not taken yet: the next preparation takes them, after its frame's own pictures.
    private readonly Queue<Sprite> m_asked = new();

    // Sprites asked for ahead whose pictures are still decoding or waiting for their upload.
    private readonly List<Sprite> m_aheadSprites = new();

    /// <summary>Sprites asked for ahead that do not have their region yet (taken or not).</summary>
    public int PendingAhead => m_asked.Count + m_aheadSprites.Count;

    /// <summary>
    /// Takes the sprites asked for ahead (<see cref="Ask"/>, <see cref="PrepareAhead"/>) and uploads those whose
    /// pictures are decoded, within <see cref="AheadBudget"/>: a window calls it also on frames it does not draw,
    /// so that a still screen gets the next one's pictures ready. True while some are still waiting.
    /// </summary>
    public bool PrepareAheadOnly()
    {
        UploadAhead();
        return m_aheadSprites.Count > 0;
    }

    private void UploadAhead()
    {
        TakeAhead();
        if (m_aheadSprites.Count == 0)
            return;
        m_textures.UploadDecoded(AheadBudget);
        // Those whose picture is placed (by the upload, or by a frame that showed it) get their region.
        m_aheadSprites.RemoveAll(m_isPrepared ??= sprite => IsPrepared(sprite, out _));
    }

    /// <summary>Queues <paramref name="sprites"/> (the next screen's, <see cref="Scene.PrepareAhead"/>) for the next
    /// preparation, which starts their background decode after its own frame's pictures are placed.</summary>
    public void Ask(IEnumerable<Sprite> sprites)
    {
        foreach (var sprite in sprites)
            m_asked.Enqueue(sprite);
    }

    /// <summary>
    /// As <see cref="Ask"/>, and starts the background decode at once of those this renderer has not placed yet;
    /// each frame's preparation then uploads a few of them.
    /// </summary>
    public void PrepareAhead(IEnumerable<Sprite> sprites)
    {
        Ask(sprites);
        TakeAhead();
    }

    private void TakeAhead()
    {
        while (m_asked.TryDequeue(out var sprite))
        {
            if (IsPrepared(sprite, out _))
                continue;
            m_textures.DecodeAhead(sprite.FilePath);
            m_aheadSprites.Add(sprite);
        }
    }

    /// <summary>As <see cref="Prepare(Scene)"/>, for one object and what is beneath it.</summary>
    public void Prepare(GameObject root)
    {
        m_skipCovered = false;
        if (root.ActiveInHierarchy)
            PrepareObject(root);
    }

    // The window's drawing leaves out screens hidden beneath an opaque one; a drawing of one object draws all of it.
    private bool m_skipCovered;
    private System.Numerics.Vector2 m_layout;

    private int FirstShown(IReadOnlyList<GameObject> children) => m_skipCovered ? Cover.FirstShown(children, m_layout) : 0;

    private void PrepareObject(GameObject go)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Image { Enabled: true, Sprite: { } sprite }:
                    SpriteRegion(sprite);
                    break;
                case RawImage { Enabled: true, Picture: { } picture }:
                    PictureTexture(picture);
                    break;
            }
        }
        var children = go.Children;
        // Covered children too: a covering screen's picture is known to be opaque only once decoded here.
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
                PrepareObject(children[i]);
        }
        // Its pictures placed, an object drawn as one gets its picture (before any batch opens).
        if (m_skipCovered && go.GetComponent<DrawnAsOne>() is { Enabled: true } one)
            PrepareOne(go, one);
    }

    /// <summary>Draws the scene into the letterbox's design area (the batch must have begun).</summary>
    public void Draw(Scene scene, QuadBatcher batch, Letterbox box)
    {
        // Layout world: origin bottom left, y up. Window: origin top left, y down.
        var layoutHeight = scene.LayoutSize.Y;
        var view = new Affine2(box.Scale, 0, 0, -box.Scale, box.OffsetX, box.OffsetY + layoutHeight * box.Scale);
        DrawTree(scene, batch, view);
    }

    /// <summary>Draws the scene with <paramref name="view"/> mapping layout world to target pixels, within the batch's clip.</summary>
    public void DrawTree(Scene scene, QuadBatcher batch, in Affine2 view)
    {
        m_layout = scene.LayoutSize;
        m_skipCovered = true;
        m_view = view;
        m_hasView = true;
        var roots = scene.Roots;
        for (int i = FirstShown(roots); i < roots.Count; i++)
        {
            if (roots[i].ActiveSelf)
                DrawObject(roots[i], batch, view, 1f);
        }
    }

    /// <summary>Draws one object and what is beneath it, as if it were a root, within the batch's clip.</summary>
    public void DrawSubtree(GameObject root, QuadBatcher batch, in Affine2 view)
    {
        m_skipCovered = false;
        if (root.ActiveInHierarchy)
            DrawObject(root, batch, view, ParentAlpha(root));
    }

    private void DrawObject(GameObject go, QuadBatcher batch, in Affine2 view, float parentAlpha)
    {
        var components = go.Components;
        float alpha = parentAlpha;
        RectMask? mask = null;
        Button? button = null;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled)
                continue;
            if (c is CanvasGroup group)
                alpha *= group.Alpha;
            else if (c is RectMask m)
                mask = m;
            else if (c is Button b)
                button = b;
        }
        if (alpha <= 0f)
            return;

        var rt = go.RectTransform;
        var transform = view * Affine2.From(rt.LocalToWorld);
        var local = rt.LocalRect;

        // Drawn as one picture kept from an earlier frame: one quad, then the children drawn over it.
        int firstChild = FirstShownChild(go, batch, transform, alpha, mask);
        if (firstChild < 0)
        {
            bool drawGraphic = mask is not Mask { ShowMaskGraphic: false };
            if (drawGraphic)
                DrawGraphics(components, button, batch, transform, local, alpha);
        }

        var children = go.Children;
        if (children.Count == 0)
            return;
        if (mask == null)
        {
            for (int i = Math.Max(firstChild, FirstShown(children)); i < children.Count; i++)
            {
                if (children[i].ActiveSelf)
                    DrawObject(children[i], batch, view, alpha);
            }

            return;
        }
        // The scissor clips to the mask's bounds within the enclosing clips; a picture-shaped or turned mask
        // also needs the stencil. The shape is marked and removed under the enclosing clip.
        var bounds = Bounds(transform, local);
        var inner = XnaRectangle.Intersect(batch.Clip, bounds);
        if (inner.Width <= 0 || inner.Height <= 0)
            return;
        var shape = mask is Mask ? go.GetComponent<Image>() : null;
        bool shaped = false;
        if ((shape?.Sprite != null || !transform.IsAxisAligned) && batch.BeginMaskShape())
        {
            batch.BeginItem(mask);
            DrawMaskShape(batch, shape, transform, local);
            batch.EndMaskShape();
            shaped = true;
        }
        batch.PushClip(bounds);
        for (int i = FirstShown(children); i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
                DrawObject(children[i], batch, view, alpha);
        }

        batch.PopClip();
        if (shaped)
        {
            batch.BeginMaskRemoval();
            batch.BeginItem(go);
            DrawMaskShape(batch, shape, transform, local);
            batch.EndMaskRemoval();
        }
    }

    private void DrawGraphics(IReadOnlyList<Component> components, Button? button, QuadBatcher batch, in Affine2 transform, Rect local, float alpha)
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { Enabled: true } graphic)
                continue;
            // A button shows its state (pressed, not interactable) on its target graphic.
            var tint = button != null && ReferenceEquals(button.TargetGraphic, graphic) ? graphic.Color * button.StateTint : graphic.Color;
            float a = tint.A * alpha;
            if (a <= 0f)
                continue;
            var color = Premultiplied(tint, a);
            // Each graphic is an item of its own, known by itself across frames (a redraw of what changed).
            batch.BeginItem(graphic);
            switch (graphic)
            {
                case Image image:
                    DrawImage(batch, image, transform, local, color);
                    break;
                case RawImage raw:
                    DrawRaw(batch, raw, transform, local, color);
                    break;
                case Text text:
                    DrawText(batch, text, transform, local, color);
                    break;
            }
        }
    }

    private void DrawMaskShape(QuadBatcher batch, Image? shape, in Affine2 transform, Rect local)
    {
        if (shape is { Sprite: not null })
            DrawImage(batch, shape, transform, local, XnaColor.White);
        else
            SlicedQuads.DrawSimple(batch, m_textures.White, transform, local.X, local.Y, local.X + local.Width, local.Y + local.Height, 0, 0, 1, 1, XnaColor.White);
    }

    private void DrawImage(QuadBatcher batch, Image image, in Affine2 m, Rect r, XnaColor color)
    {
        var sprite = image.Sprite;
        var region = sprite == null ? m_textures.White : SpriteRegion(sprite, batch);
        if (region == null)
            return;
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;

        if (image.PreserveAspect && sprite != null && image.Type != ImageType.Sliced && sprite.Width > 0 && sprite.Height > 0)
            FitAspect(sprite.Width / (float)sprite.Height, ref x0, ref y0, ref x1, ref y1);

        switch (image.Type)
        {
            case ImageType.Sliced when sprite != null && sprite.HasBorder:
                var b = sprite.Border;
                SlicedQuads.DrawSliced(batch, region, m, x0, y0, x1, y1, b.Left, b.Bottom, b.Right, b.Top, color);
                break;
            case ImageType.Filled:
                DrawFilled(batch, image, region, m, x0, y0, x1, y1, color);
                break;
            case ImageType.Simple when region.Content is { } content && region.Width > 0 && region.Height > 0
                                       && (content.Width < region.Width || content.Height < region.Height):
                {
                    // Only the part that is not transparent: a wheel's sector is a wedge in a square picture.
                    if (content.Width <= 0 || content.Height <= 0)
                        break;
                    float fu0 = content.Left / (float)region.Width, fu1 = content.Right / (float)region.Width;
                    float fv0 = content.Top / (float)region.Height, fv1 = content.Bottom / (float)region.Height;
                    float w = x1 - x0, h = y1 - y0;
                    SlicedQuads.DrawSimple(batch, region, m, x0 + w * fu0, y1 - h * fv1, x0 + w * fu1, y1 - h * fv0, fu0, fv0, fu1, fv1, color);
                    break;
                }
            default:
                SlicedQuads.DrawSimple(batch, region, m, x0, y0, x1, y1, 0, 0, 1, 1, color);
                break;
        }
        if (color.A == 255 && (sprite == null || region.Opaque) && m.IsAxisAligned
            && (image.Type != ImageType.Filled || image.FillAmount >= 1f && image.FillMethod != FillMethod.Radial360))
        {
            // Whatever lies beneath is hidden here; two pixels of margin for the filtered edges.
            var pixels = Bounds(m, new Rect(x0, y0, x1 - x0, y1 - y0));
            pixels.Inflate(-2, -2);
            if (pixels.Width > 0 && pixels.Height > 0)
                batch.MarkOpaque(pixels);
        }
    }

    private static void DrawFilled(QuadBatcher batch, Image image, TextureRegion region, in Affine2 m,
        float x0, float y0, float x1, float y1, XnaColor color)
    {
        float f = image.FillAmount;
        if (f <= 0f)
            return;
        float u0 = 0, u1 = 1, v0 = 0, v1 = 1; // fractions of the picture; v0 is its top edge
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                if (image.FillOrigin == 0)
                {
                    x1 = x0 + (x1 - x0) * f;
                    u1 = f;
                }
                else
                {
                    x0 = x1 - (x1 - x0) * f;
                    u0 = 1 - f;
                }
                break;
            case FillMethod.Vertical:
                if (image.FillOrigin == 0)
                {
                    y1 = y0 + (y1 - y0) * f;
                    v0 = 1 - f;
                }
                else
                {
                    y0 = y1 - (y1 - y0) * f;
                    v1 = f;
                }
                break;
            case FillMethod.Radial360:
                SlicedQuads.DrawRadial(batch, region, m, x0, y0, x1, y1, f, image.FillClockwise, color, image.FillOrigin);
                return;
        }
        SlicedQuads.DrawSimple(batch, region, m, x0, y0, x1, y1, u0, v0, u1, v1, color);
    }

    private void DrawRaw(QuadBatcher batch, RawImage raw, in Affine2 m, Rect r, XnaColor color)
    {
        var picture = raw.Picture;
        if (picture == null)
            return;
        if (picture.HostTexture is not Texture2D texture || texture.IsDisposed)
        {
            // Not prepared before the batch (set while drawing): made now, and the batch binds afresh.
            batch.ForgetBinding();
            var made = PictureTexture(picture);
            batch.ForgetBinding();
            if (made == null)
                return;
            texture = made;
        }
        var uv = raw.UvRect;
        // UvRect is y up from the picture's bottom; texture v runs down from the top.
        SlicedQuads.DrawSimple(batch, texture, m, r.X, r.Y, r.X + r.Width, r.Y + r.Height,
            uv.X, 1 - (uv.Y + uv.Height), uv.X + uv.Width, 1 - uv.Y, color);
    }

    /// <summary>The picture's texture, made from its bytes the first time (a picture decoded away from the
    /// window's thread has none yet); null when the bytes are no picture.</summary>
    private Texture2D? PictureTexture(Picture picture)
    {
        if (picture.HostTexture is Texture2D held && !held.IsDisposed)
            return held;
        if (picture.SourceBytes == null || m_undecodable.Contains(picture))
            return null;
        var made = PictureCodec.Decode(m_device, picture.SourceBytes);
        if (made == null)
        {
            m_undecodable.Add(picture);
            return null;
        }
        picture.HostTexture = made;
        return made;
    }

    private void DrawText(QuadBatcher batch, Text text, in Affine2 m, Rect r, XnaColor color)
    {
        if (text.Length == 0)
            return;
        var layout = text.Layout;
        var glyphs = layout.Glyphs;
        if (glyphs.Count == 0)
            return;
        float top = r.Y + r.Height;
        // Pixels per local unit: glyphs are rasterised at the size they appear on screen.
        float k = MathF.Max(m.ScaleFactor, 0.01f);
        var font = m_glyphs.Font(layout.Fonts, layout.FontSize * k, out float em);
        var faces = layout.Fonts.Faces;
        // Unturned text at one scale on both axes: glyph pixels are screen pixels, and each glyph starts
        // on a whole pixel so that it stays sharp (it moves by less than half a pixel).
        bool snap = m.IsAxisAligned && MathF.Abs(MathF.Abs(m.A) - MathF.Abs(m.D)) < 1e-3f;
        // A scrolling text (an input field's) shows only what lies inside its rect.
        bool clip = text.ClipToRect;
        if (clip && batch.PushClip(Bounds(m, r)).Width == 0)
        {
            batch.PopClip();
            return;
        }
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            // Spaces show nothing; a missing glyph (0) is left out rather than drawn as a box.
            if (g.Glyph == 0 || g.Codepoint == ' ' || g.Codepoint == '\u3000')
                continue;
            var characters = m_glyphs.Characters(g.Face, g.Glyph);
            if (characters == null)
                continue;
            float ascentPixels = GlyphFonts.AscentPixels(faces[g.Face], em);
            // Glyph quads arrive in the font's pixels, y down, from the line's top; put the baseline
            // at the placed position and shrink back to layout units.
            if (snap)
            {
                var pen = m.Apply(r.X + g.X, top - g.Baseline);
                batch.GlyphTransform = new Affine2(m.A / k, 0, 0, -m.D / k, MathF.Round(pen.X), MathF.Round(pen.Y))
                    * Affine2.Translation(0, -ascentPixels);
            }
            else
            {
                batch.GlyphTransform = m
                    * Affine2.Translation(r.X + g.X, top - g.Baseline)
                    * Affine2.Scale(1f / k, -1f / k)
                    * Affine2.Translation(0, -ascentPixels);
            }
            font.DrawText(batch, characters, XnaVector2.Zero, color);
        }
        batch.GlyphTransform = Affine2.Identity;
        if (clip)
            batch.PopClip();
    }

    private TextureRegion? SpriteRegion(Sprite sprite, QuadBatcher batch)
    {
        if (IsPrepared(sprite, out var cached))
            return cached;
        // Not prepared before the batch (set while drawing): placed now, and the batch binds afresh.
        batch.ForgetBinding();
        var region = SpriteRegion(sprite);
        batch.ForgetBinding();
        return region;
    }

    // A sprite keeps its region only while it belongs to this renderer's atlas.
    private bool IsPrepared(Sprite sprite, out TextureRegion? region)
    {
        region = sprite.HostTexture as TextureRegion;
        if (region != null && !region.Texture.IsDisposed && m_owned.Contains(region))
            return true;
        // Already read by the cache (a file that is no picture is remembered as null): only a look-up.
        if (m_textures.Knows(sprite.FilePath, out region))
        {
            if (region != null)
                m_owned.Add(region);
            sprite.HostTexture = region;
            sprite.Opaque = region is { Opaque: true };
            return true;
        }
        return false;
    }

    private TextureRegion? SpriteRegion(Sprite sprite)
    {
        if (IsPrepared(sprite, out var cached))
            return cached;
        var region = m_textures.Get(sprite.FilePath);
        if (region != null)
            m_owned.Add(region);
        sprite.HostTexture = region;
        sprite.Opaque = region is { Opaque: true };
        return region;
    }

    private static float ParentAlpha(GameObject go) => go.Parent == null ? 1f : CanvasGroup.GroupAlpha(go.Parent);

    private static void FitAspect(float aspect, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        float w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0)
            return;
        if (w / h > aspect)
        {
            float nw = h * aspect, cx = (x0 + x1) / 2;
            x0 = cx - nw / 2;
            x1 = cx + nw / 2;
        }
        else
        {
            float nh = w / aspect, cy = (y0 + y1) / 2;
            y0 = cy - nh / 2;
            y1 = cy + nh / 2;
        }
    }

    private static XnaColor Premultiplied(Color c, float alpha)
    {
        float a = Math.Clamp(alpha, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    private static XnaRectangle Bounds(in Affine2 m, Rect r)
    {
        var a = m.Apply(r.X, r.Y);
        var b = m.Apply(r.X + r.Width, r.Y);
        var c = m.Apply(r.X, r.Y + r.Height);
        var d = m.Apply(r.X + r.Width, r.Y + r.Height);
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        int left = (int)MathF.Round(minX), top = (int)MathF.Round(minY);
        return new XnaRectangle(left, top, (int)MathF.Round(maxX) - left, (int)MathF.Round(maxY) - top);
    }

    private static XnaRectangle Intersect(XnaRectangle a, XnaRectangle b)
    {
        var r = XnaRectangle.Intersect(a, b);
        return r.Width > 0 && r.Height > 0 ? r : XnaRectangle.Empty;
    }

    public void Dispose()
    {
        DisposeOnes();
        m_textures.Dispose();
        m_glyphs.Dispose();
    }
}
