namespace Quiz.Engine.Testing;

/// <summary>
/// Loads every layout in a Resources/Panels folder and reports each fault: bad JSON, unknown component
/// classes, fields and properties that do not exist, values of the wrong kind, references to objects or
/// components that are not there, click actions whose method does not exist, missing sprites and sounds.
/// </summary>
public static class LayoutCheck
{
    /// <summary>
    /// Checks Panels/*.json under <paramref name="resourceRoot"/>. Name the assemblies that hold the
    /// layouts' component classes so they are loaded (for example typeof(SomePanel).Assembly).
    /// </summary>
    public static IReadOnlyList<LayoutFault> CheckPanels(string resourceRoot, params System.Reflection.Assembly[] componentAssemblies)
    {
        _ = componentAssemblies; // referencing them is enough to have them loaded
        var faults = new List<LayoutFault>();
        var panels = System.IO.Path.Combine(resourceRoot, "Panels");
        if (!Directory.Exists(panels))
        {
            faults.Add(new LayoutFault(panels, "folder", "no Panels folder"));
            return faults;
        }
        using var host = new HeadlessHost(resourceRoot);
        foreach (var file in Directory.EnumerateFiles(panels, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var display = "Resources/" + System.IO.Path.GetRelativePath(resourceRoot, file).Replace('\\', '/');
            try
            {
                var layout = Layout.Parse(File.ReadAllBytes(file), display);
                faults.AddRange(layout.Validate(host.Scene));
            }
            catch (LayoutException e)
            {
                faults.AddRange(e.Faults);
            }
        }
        return faults;
    }

    /// <summary>Like <see cref="CheckPanels"/>, but throws listing every fault when there is any.</summary>
    public static void AssertPanels(string resourceRoot, params System.Reflection.Assembly[] componentAssemblies)
    {
        var faults = CheckPanels(resourceRoot, componentAssemblies);
        if (faults.Count > 0)
            throw new LayoutException(faults);
    }
}
