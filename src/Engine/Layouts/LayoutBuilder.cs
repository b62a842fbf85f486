/*
 * Turns a parsed layout tree into game objects in two passes. Build first has CreateTree make each
 * object with its rect and components, noting node and object in a shared map, then runs
 * ApplyMembers over that map to fill in component settings. The passes cannot be merged, because a
 * setting may refer to an object or component that comes later in the tree. Problems go into the
 * FaultList and work goes on, so the returned tree is fit for use only if that list is still
 * empty.
 */
using System.Reflection;
using System.Text.Json;

namespace Quiz.Engine;

/// <summary>
/// Builds the objects of a parsed layout: the tree with its rects and components, then each component's
/// settings, collecting every fault rather than stopping at the first.
/// </summary>
internal static class LayoutBuilder
{
    public static GameObject Build(Scene scene, LayoutNode layoutRoot, FaultList faults)
    {
        var map = new Dictionary<LayoutNode, GameObject>();
        // The root starts detached; Layout.Instantiate gives it a parent only after finding no
        // faults, while Check and Validate just drop the tree.
        var root = new GameObject(scene, layoutRoot.Name, null, detached: true);
        CreateTree(layoutRoot, root, map, faults);
        foreach (var (node, go) in map)
            ApplyMembers(scene, node, go, map, root, faults);
        return root;
    }

    private static void CreateTree(LayoutNode node, GameObject go, Dictionary<LayoutNode, GameObject> map, FaultList faults)
    {
        map[node] = go;
        if (!node.Active)
            go.SetActive(false);
        if (node.Rect is { } r)
            ApplyRect(r, go.RectTransform);
        foreach (var c in node.Components)
        {
            // Layout.Parse already throws for both cases, so this is a guard. ApplyMembers skips
            // by the same test, and the two must stay alike for its pairing to work.
            if (c.Type == null || c.Type == typeof(RectTransform))
                continue;
            try
            {
                go.AddComponent(c.Type);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                faults.Add(c.JsonPath, $"{node.Path} component {c.Index} ({c.TypeName})", "cannot be created: " + (e.InnerException ?? e).Message);
            }
        }
        foreach (var child in node.Children)
            CreateTree(child, new GameObject(child.Name, go), map, faults);
    }

    private static void ApplyRect(JsonElement r, RectTransform rt)
    {
        if (r.ValueKind == JsonValueKind.String)
        {
            rt.Stretch();
            return;
        }
        // "fill" goes first so that explicit keys override it: {"fill": true, "pivot": [0, 1]}
        // stretches the rect, then sets the pivot to (0, 1). Layout.CheckRect reported wrongly
        // shaped values at parse time, so they are skipped here without a fault.
        if (r.TryGetProperty("fill", out var fill) && fill.ValueKind == JsonValueKind.True)
            rt.Stretch();
        if (r.TryGetProperty("anchorMin", out var v) && LayoutValueConverter.TryVector(v, out var x))
            rt.AnchorMin = x;
        if (r.TryGetProperty("anchorMax", out v) && LayoutValueConverter.TryVector(v, out x))
            rt.AnchorMax = x;
        if (r.TryGetProperty("pivot", out v) && LayoutValueConverter.TryVector(v, out x))
            rt.Pivot = x;
        if (r.TryGetProperty("position", out v) && LayoutValueConverter.TryVector(v, out x))
            rt.AnchoredPosition = x;
        if (r.TryGetProperty("size", out v) && LayoutValueConverter.TryVector(v, out x))
            rt.SizeDelta = x;
        if (r.TryGetProperty("scale", out v) && LayoutValueConverter.TryVector(v, out x))
            rt.LocalScale = x;
        if (r.TryGetProperty("rotation", out v) && v.ValueKind == JsonValueKind.Number)
            rt.LocalRotation = v.GetSingle();
    }

    private static void ApplyMembers(Scene scene, LayoutNode node, GameObject go, Dictionary<LayoutNode, GameObject> map, GameObject root, FaultList faults)
    {
        // Components were added in layout order; pair them back (skipping ones that failed).
        int ci = 1;
        foreach (var lc in node.Components)
        {
            if (lc.Type == null || lc.Type == typeof(RectTransform))
                continue;
            // A component that could not be created leaves no slot, so ci stays put for it. With
            // A, B, C in the layout and B failed, the object holds RectTransform, A, C: B meets C
            // at slot 2 and is skipped, then C takes slot 2.
            if (ci >= go.Components.Count || go.Components[ci].GetType() != lc.Type)
                continue;
            var comp = go.Components[ci++];
            foreach (var (name, value) in lc.Members)
            {
                string place = $"{node.Path} component {lc.Index} ({lc.TypeName}) \"{name}\"";
                string at = lc.JsonPath + "." + name;
                var member = Members.Find(lc.Type, name);
                if (member == null)
                {
                    faults.Add(at, place, $"{lc.Type.Name} has no settable field or property '{name}'");
                    continue;
                }
                var ctx = new LayoutValueConverter.ValueContext(scene, go, root, at, place, faults);
                if (member.IsActionList)
                {
                    // Actions are appended to the list the component already holds; a new list is
                    // stored only when it has none.
                    var list = (IList<ButtonAction>?)member.Get(comp);
                    if (list == null)
                        member.Set(comp, list = new List<ButtonAction>());
                    LayoutValueConverter.ReadActions(value, list, ctx);
                    continue;
                }
                if (!LayoutValueConverter.TryConvert(member.Type, value, ctx, out var converted))
                    continue;
                try
                {
                    member.Set(comp, converted);
                }
                catch (Exception e) when (e is ArgumentException or TargetInvocationException or InvalidCastException)
                {
                    faults.Add(at, place, "cannot be set: " + (e.InnerException ?? e).Message);
                }
            }
        }
    }
}
