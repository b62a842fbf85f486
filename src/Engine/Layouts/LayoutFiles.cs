using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Quiz.Engine;

/// <summary>
/// Layouts among the resources: Panels/&lt;name&gt;.json by path "Panels/&lt;name&gt;", parsed and checked once
/// per <see cref="Resources"/>. Here rather than in <see cref="Resources"/>, which lies beneath the layouts.
/// </summary>
public static class LayoutFiles
{
    private static readonly ConditionalWeakTable<Resources, ConcurrentDictionary<string, Layout>> s_loaded = new();

    /// <summary>
    /// The layout at a path such as "Panels/LoginPanel" (file Panels/LoginPanel.json), parsed and checked; null when missing.
    /// A layout that exists but is faulty throws <see cref="LayoutException"/> naming file, place and fault.
    /// </summary>
    public static Layout? LoadLayout(this Resources resources, string path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        var loaded = s_loaded.GetValue(resources, static _ => new ConcurrentDictionary<string, Layout>());
        if (loaded.TryGetValue(path, out var cached))
            return cached;
        var file = resources.Resolve(path + ".json");
        if (file == null || !File.Exists(file))
            return null;
        var layout = Layout.Parse(File.ReadAllBytes(file), resources.DisplayName(file));
        layout.Check(resources.Scene);
        return loaded.GetOrAdd(path, layout);
    }

    /// <summary>Creates live objects from the layout at a path, under <paramref name="parent"/> (null: a scene root); null when missing.</summary>
    public static GameObject? Instantiate(this Resources resources, string path, GameObject? parent = null)
    {
        var layout = resources.LoadLayout(path);
        return layout?.Instantiate(resources.Scene, parent);
    }
}
