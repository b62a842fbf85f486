using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Quiz.Engine.Desktop;

// A scroll view whose content moves is drawn through a layer of its own: the content drawn once on whole pixels into
// a picture taller (or wider) than the mask by what it may scroll, and shown through the mask by the whole pixels the
// content moved since; only what changed in the content is drawn into it again, and the picture is drawn afresh
// around the content when the view nears its edge. The window's every drawing of the frame shows the same layer,
// made while the scene is prepared (never inside an open batch). A still list is drawn as usual.
public sealed partial class SceneRenderer
{
    private sealed class Layer
    {
        public RenderTarget2D? Target;
        public ulong Hash;
        // The mask's pixels; the layer's pixels in the window where the content stood at the drawing, and that place.
        public XnaRectangle Pixels, Area;
        public int SnapX, SnapY, ShowX, ShowY;
        public float Alpha;
        public XnaVector2 LastPosition = new(float.NaN, float.NaN);
        public int Moving;
        public bool Valid, Ready;
        public int Unseen;
        // A key of its own for each drawing of the layer, so that a kept frame sees the picture changed.
        public readonly object[] Keys = [new(), new()];
        public int Key;
        // What each object of the content drew in the layer last: its hashes and its pixels there.
        public readonly Dictionary<GameObject, Node> Nodes = new(ReferenceEqualityComparer.Instance);
        public int Pass;
    }

    private sealed class Node
    {
        public ulong Whole, Own;
        public XnaRectangle Pixels;
        public int Pass;
    }

    /// <summary>How deep into the content changed objects are looked for (rows, their parts).</summary>
    private const int NodeDepth = 3;

    /// <summary>Prepared frames a scroll view keeps its layer after its content last moved.</summary>
    private const int LayerFrames = 30;

    private readonly Dictionary<GameObject, Layer> _layers = new(ReferenceEqualityComparer.Instance);
    private Texture2D? _whitePixel;

    /// <summary>Scroll layers drawn whole, and shown moved (for tests and benchmarks).</summary>
    public int LayersDrawnWhole { get; private set; }
    public int LayersMoved { get; private set; }

    /// <summary>Makes the next prepare draw every scroll layer whole (a comparison with the layers moved).</summary>
    public void RedrawLayers()
    {
        foreach (var layer in _layers.Values) layer.Valid = false;
    }

    private void BeginPrepareLayers()
    {
        foreach (var layer in _layers.Values) layer.Ready = false;
    }

    private void EndPrepareLayers()
    {
        if (_layers.Count == 0) return;
        foreach (var (go, layer) in _layers)
            if (!layer.Ready && ++layer.Unseen > 60 || go.IsDestroyed) _gone.Add(go);
        foreach (var go in _gone)
        {
            ReleaseLayer(_layers[go]);
            _layers.Remove(go);
        }
        _gone.Clear();
    }

    private static void ReleaseLayer(Layer layer)
    {
        layer.Target?.Dispose();
        layer.Target = null;
        layer.Valid = false;
        layer.Nodes.Clear();
    }

    private void DisposeLayers()
    {
        foreach (var layer in _layers.Values) ReleaseLayer(layer);
        _layers.Clear();
        _whitePixel?.Dispose();
    }

    /// <summary>Draws the layer of a moving scroll view in place of its children; false when they are drawn as usual.</summary>
    private bool DrawLayer(GameObject go, QuadBatcher batch, float alpha, XnaRectangle bounds)
    {
        if (!_skipCovered || _layers.Count == 0 || !_layers.TryGetValue(go, out var layer) || !layer.Ready || alpha != layer.Alpha) return false;
        if (layer.Target is not { IsDisposed: false } target) return false;
        var a = layer.Area;
        float x0 = a.Left + layer.ShowX, y0 = a.Top + layer.ShowY, x1 = a.Right + layer.ShowX, y1 = a.Bottom + layer.ShowY;
        batch.BeginItem(layer.Keys[layer.Key]);
        batch.PushClip(bounds);
        // Texel centres on pixel centres: the layer's pixels are shown as they are.
        batch.Draw(target, new XnaVector2(x0, y0), new XnaVector2(x1, y0), new XnaVector2(x0, y1), new XnaVector2(x1, y1), 0, 0, 1, 1, XnaColor.White);
        batch.PopClip();
        return true;
    }

    private void PrepareLayer(GameObject go, ScrollView scroll)
    {
        var content = scroll.Content;
        // A plain rect mask only: a shaped one would need the window's stencil around the layer.
        if (!_hasView || content == null || !ReferenceEquals(content.GameObject.Parent, go)
            || go.GetComponent<RectMask>() is not { Enabled: true } mask || mask is Mask) return;
        var transform = _view * Affine2.From(go.RectTransform.LocalToWorld);
        if (!transform.IsAxisAligned) return;
        var position = (_view * Affine2.From(content.LocalToWorld)).Apply(0, 0);
        if (!_layers.TryGetValue(go, out var layer)) _layers[go] = layer = new Layer();
        layer.Unseen = 0;
        if (position != layer.LastPosition)
        {
            layer.Moving = float.IsNaN(layer.LastPosition.X) ? 0 : LayerFrames;
            layer.LastPosition = position;
        }
        else if (layer.Moving > 0) layer.Moving--;
        if (layer.Moving == 0)
        {
            // Still: drawn as usual, and the layer drawn whole when it moves again.
            if (layer.Valid) ReleaseLayer(layer);
            return;
        }

        var pixels = Bounds(transform, go.RectTransform.LocalRect);
        if (pixels.Width <= 0 || pixels.Height <= 0 || pixels.Width > 2048 || pixels.Height > 2048) return;
        float alpha = ParentAlpha(go);
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is CanvasGroup { Enabled: true } g) alpha *= g.Alpha;
        if (alpha <= 0f) return;

        ulong h = 14695981039346656037UL;
        h = Mix(h, (ulong)(uint)pixels.X | (ulong)(uint)pixels.Y << 32);
        h = Mix(h, (ulong)(uint)pixels.Width | (ulong)(uint)pixels.Height << 32);
        h = Mix(h, BitConverter.SingleToUInt32Bits(transform.A) | (ulong)BitConverter.SingleToUInt32Bits(transform.D) << 32);
        h = Mix(h, BitConverter.SingleToUInt32Bits(alpha));
        // The viewport's own children apart from the content, and the content's own part.
        var children = go.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf && !ReferenceEquals(children[i], content.GameObject)) h = HashTree(h, children[i], content);
        h = HashOwn(h, content.GameObject, content);

        int snapX = (int)MathF.Round(position.X), snapY = (int)MathF.Round(position.Y);
        bool same = layer.Valid && layer.Target is { IsDisposed: false } && layer.Hash == h && layer.Pixels == pixels && alpha == layer.Alpha;
        // Where the mask falls in the layer now: within it, the layer serves.
        int showX = snapX - layer.SnapX, showY = snapY - layer.SnapY;
        var seen = new XnaRectangle(pixels.X - showX, pixels.Y - showY, pixels.Width, pixels.Height);
        bool inside = same && layer.Area.Contains(seen);
        _whitePixel ??= WhitePixel(_device);
        if (!inside)
        {
            // Drawn afresh around the content as it stands: as far again as the mask each way it scrolls.
            int mx = scroll.Horizontal ? Math.Min(pixels.Width, (4096 - pixels.Width) / 2) : 0;
            int my = scroll.Vertical ? Math.Min(pixels.Height, (4096 - pixels.Height) / 2) : 0;
            var area = new XnaRectangle(pixels.X - mx, pixels.Y - my, pixels.Width + 2 * mx, pixels.Height + 2 * my);
            layer.Area = area;
            layer.SnapX = snapX;
            layer.SnapY = snapY;
            showX = showY = 0;
            var view = LayerView(layer, position);
            _dirtyCount = 0;
            AddDirtyWhole(area);
            RenderLayer(go, layer, view, alpha, whole: true);
            layer.Nodes.Clear();
            layer.Pass++;
            var rows = content.GameObject.Children;
            for (int i = 0; i < rows.Count; i++)
                if (rows[i].ActiveSelf) Compare(layer, rows[i], content, view, 1);
            layer.Key ^= 1;
            LayersDrawnWhole++;
        }
        else
        {
            var view = LayerView(layer, position);
            // The objects of the content that changed, where they were and where they are (the content stands still in the layer).
            _dirtyCount = 0;
            _dirtyBounds = new XnaRectangle(0, 0, layer.Area.Width, layer.Area.Height);
            layer.Pass++;
            var rows = content.GameObject.Children;
            for (int i = 0; i < rows.Count; i++)
                if (rows[i].ActiveSelf) Compare(layer, rows[i], content, view, 1);
            foreach (var (_, node) in layer.Nodes)
                if (node.Pass != layer.Pass && node.Pixels.Width > 0)
                {
                    // Gone from the content: where it was is drawn again.
                    AddDirty(node.Pixels);
                    node.Pixels = XnaRectangle.Empty;
                }
            if (_dirtyCount > 0)
            {
                RenderLayer(go, layer, view, alpha, whole: false);
                layer.Key ^= 1;
            }
            if (showX != layer.ShowX || showY != layer.ShowY) LayersMoved++;
        }
        layer.ShowX = showX;
        layer.ShowY = showY;
        layer.Hash = h;
        layer.Pixels = pixels;
        layer.Alpha = alpha;
        layer.Valid = layer.Ready = true;
    }

    // World to the layer: the content on the whole pixel where it stood at the layer's drawing, whatever it moved since.
    private Affine2 LayerView(Layer layer, XnaVector2 position) =>
        Affine2.Translation(layer.SnapX - position.X - layer.Area.X, layer.SnapY - position.Y - layer.Area.Y) * _view;

    private void AddDirtyWhole(XnaRectangle area)
    {
        _dirtyBounds = new XnaRectangle(0, 0, area.Width, area.Height);
    }

    private void RenderLayer(GameObject go, Layer layer, in Affine2 view, float alpha, bool whole)
    {
        int width = layer.Area.Width, height = layer.Area.Height;
        var target = layer.Target;
        if (target == null || target.IsDisposed || target.Width != width || target.Height != height)
        {
            target?.Dispose();
            target = layer.Target = new RenderTarget2D(_device, width, height, false, SurfaceFormat.Color,
                DepthFormat.Depth24Stencil8, 0, RenderTargetUsage.PreserveContents);
            whole = true;
        }
        var device = _device;
        int count = device.RenderTargetCount;
        if (_bindings.Length < count) _bindings = new RenderTargetBinding[count];
        if (count > 0) device.GetRenderTargets(_bindings);
        var viewport = device.Viewport;
        var scissor = device.ScissorRectangle;
        _oneBatch ??= new QuadBatcher(device);
        var batch = _oneBatch;
        bool skip = _skipCovered;
        try
        {
            device.SetRenderTarget(target);
            if (whole) device.Clear(ClearOptions.Target | ClearOptions.Stencil, XnaColor.Transparent, 1, 0);
            _skipCovered = false;
            batch.Begin(width, height, stencil: true);
            if (whole) DrawStrip(go, batch, view, alpha, new XnaRectangle(0, 0, width, height));
            else
            {
                // What changed in place: cleared (colour and stencil) and drawn again, each part once.
                for (int i = 0; i < _dirtyCount; i++)
                {
                    var dirty = _dirty[i];
                    batch.PushClip(dirty);
                    batch.ClearRegion(_whitePixel!, dirty, XnaColor.Transparent);
                    batch.PopClip();
                    DrawStrip(go, batch, view, alpha, dirty);
                }
            }
            batch.End();
        }
        finally
        {
            _skipCovered = skip;
            if (count == 0) device.SetRenderTarget(null);
            else device.SetRenderTargets(_bindings.AsSpan(0, count).ToArray());
            device.Viewport = viewport;
            device.ScissorRectangle = scissor;
            device.Textures[0] = null;
        }
    }

    private RenderTargetBinding[] _bindings = [];

    private void DrawStrip(GameObject go, QuadBatcher batch, in Affine2 view, float alpha, XnaRectangle strip)
    {
        batch.PushClip(strip);
        var children = go.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) DrawObject(children[i], batch, view, alpha);
        batch.PopClip();
    }

    private static Texture2D WhitePixel(GraphicsDevice device)
    {
        var white = new Texture2D(device, 1, 1);
        white.SetData([XnaColor.White]);
        return white;
    }

    // The parts of a moved layer drawn again, kept apart (a recycled row leaves at one end and comes in at the other).
    private readonly XnaRectangle[] _dirty = new XnaRectangle[8];
    private int _dirtyCount;
    private XnaRectangle _dirtyBounds;

    private void AddDirty(XnaRectangle more)
    {
        more = XnaRectangle.Intersect(more, _dirtyBounds);
        if (more.Width <= 0 || more.Height <= 0) return;
        // Joined with any part it touches; the parts stay apart from one another, so no pixel is drawn twice.
        for (int i = 0; i < _dirtyCount; i++)
        {
            var r = _dirty[i];
            if (more.Left > r.Right || r.Left > more.Right || more.Top > r.Bottom || r.Top > more.Bottom) continue;
            _dirty[i] = _dirty[--_dirtyCount];
            AddDirty(XnaRectangle.Union(r, more));
            return;
        }
        if (_dirtyCount == _dirty.Length)
        {
            var all = more;
            for (int i = 0; i < _dirtyCount; i++) all = XnaRectangle.Union(all, _dirty[i]);
            _dirtyCount = 0;
            more = all;
        }
        _dirty[_dirtyCount++] = more;
    }

    // Notes what an object of the content draws now; where it changed, its pixels then and now join the dirty region.
    private void Compare(Layer layer, GameObject go, RectTransform content, in Affine2 view, int depth)
    {
        ulong whole = HashTree(14695981039346656037UL, go, content);
        ulong own = HashOwn(14695981039346656037UL, go, content);
        if (!layer.Nodes.TryGetValue(go, out var node)) layer.Nodes[go] = node = new Node { Whole = ~whole, Own = ~own };
        node.Pass = layer.Pass;
        var pixels = XnaRectangle.Empty;
        bool changed = node.Whole != whole;
        if (changed && node.Own == own && depth < NodeDepth)
        {
            // Only something beneath changed: look there.
            var children = go.Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i].ActiveSelf) Compare(layer, children[i], content, view, depth + 1);
            pixels = node.Pixels.Width > 0 ? node.Pixels : SubtreePixels(go, view);
        }
        else if (changed)
        {
            pixels = SubtreePixels(go, view);
            AddDirty(node.Pixels);
            AddDirty(pixels);
            MarkSeen(layer, go, content, view, depth);
        }
        else
        {
            pixels = node.Pixels.Width > 0 ? node.Pixels : SubtreePixels(go, view);
            MarkMoved(layer, go, depth);
        }
        node.Whole = whole;
        node.Own = own;
        node.Pixels = pixels;
    }

    // The objects beneath one drawn again whole are noted as they are now, so that a later change is found in them.
    private void MarkSeen(Layer layer, GameObject go, RectTransform content, in Affine2 view, int depth)
    {
        if (depth >= NodeDepth) return;
        var children = go.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            if (!layer.Nodes.TryGetValue(child, out var node)) layer.Nodes[child] = node = new Node();
            node.Pass = layer.Pass;
            node.Whole = HashTree(14695981039346656037UL, child, content);
            node.Own = HashOwn(14695981039346656037UL, child, content);
            node.Pixels = SubtreePixels(child, view);
            MarkSeen(layer, child, content, view, depth + 1);
        }
    }

    // The objects beneath one that did not change are still there.
    private static void MarkMoved(Layer layer, GameObject go, int depth)
    {
        if (depth >= NodeDepth) return;
        var children = go.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || !layer.Nodes.TryGetValue(child, out var node)) continue;
            node.Pass = layer.Pass;
            MarkMoved(layer, child, depth + 1);
        }
    }

    // The pixels an object and what is beneath it can reach in the layer, two pixels wider for the filtering.
    private static XnaRectangle SubtreePixels(GameObject go, in Affine2 view)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        PixelExtent(go, view, ref x0, ref y0, ref x1, ref y1);
        if (!(x1 > x0 && y1 > y0)) return XnaRectangle.Empty;
        int left = (int)MathF.Floor(x0) - 2, top = (int)MathF.Floor(y0) - 2;
        return new XnaRectangle(left, top, (int)MathF.Ceiling(x1) + 2 - left, (int)MathF.Ceiling(y1) + 2 - top);
    }

    private static void PixelExtent(GameObject go, in Affine2 view, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        var rt = go.RectTransform;
        var m = view * Affine2.From(rt.LocalToWorld);
        var r = rt.LocalRect;
        for (int c = 0; c < 4; c++)
        {
            var p = m.Apply(c % 2 == 0 ? r.X : r.X + r.Width, c < 2 ? r.Y : r.Y + r.Height);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        var children = go.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) PixelExtent(children[i], view, ref x0, ref y0, ref x1, ref y1);
    }
}
