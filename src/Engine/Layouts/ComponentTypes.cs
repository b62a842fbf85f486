using System.Reflection;

namespace Quiz.Engine;

/// <summary>
/// Finds component classes by name across the loaded assemblies (a layout names "Image" or "XLoginPanel";
/// the full name with namespace also works and settles clashes between equal short names).
/// </summary>
public static class ComponentTypes
{
    private static readonly object s_lock = new();
    private static readonly System.Collections.Concurrent.ConcurrentQueue<Assembly> s_loaded = new();
    private static Dictionary<string, List<Type>>? s_byName; // under s_lock
    private static readonly HashSet<Assembly> s_scanned = new(); // under s_lock
    private static bool s_referencesLoaded;

    static ComponentTypes()
    {
        // No lock here: the handler runs inside another thread's assembly load, and a lookup that waited
        // for that load while holding a lock the handler wants would never finish. Lookups add the
        // assemblies loaded since the last one.
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) => s_loaded.Enqueue(e.LoadedAssembly);
    }

    /// <summary>The component type with this name, or null; throws when a short name is ambiguous.</summary>
    public static Type? Find(string name)
    {
        var t = Lookup(name);
        if (t != null)
            return t;
        lock (s_lock)
        {
            if (s_referencesLoaded)
                return null;
            s_referencesLoaded = true;
        }
        LoadReferencedAssemblies();
        return Lookup(name);
    }

    /// <summary>
    /// Loads the assemblies the program references and reads their component classes now, so that a
    /// start-up can do it beside other work rather than in its first layout.
    /// </summary>
    public static void Prepare() => Find(string.Empty);

    private static Type? Lookup(string name)
    {
        List<Type>? list;
        lock (s_lock)
        {
            if (s_byName == null)
            {
                s_byName = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
                foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
                    Scan(s_byName, asm);
            }
            while (s_loaded.TryDequeue(out var asm))
                Scan(s_byName, asm);
            if (!s_byName.TryGetValue(name, out list))
                return null;
            if (list.Count == 1)
                return list[0];
        }
        throw new AmbiguousMatchException(
            $"component name '{name}' matches {string.Join(", ", list.Select(x => x.FullName))}; use the full name");
    }

    private static void Scan(Dictionary<string, List<Type>> map, Assembly asm)
    {
        if (asm.IsDynamic || !s_scanned.Add(asm) || IsFramework(asm.GetName().Name ?? ""))
            return;
        Type[] types;
        try
        {
            types = asm.GetTypes();
        }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
        foreach (var t in types)
        {
            if (t == null || t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t))
                continue;
            Add(map, t.Name, t);
            if (t.FullName != null && t.FullName != t.Name)
                Add(map, t.FullName, t);
        }
    }

    private static void Add(Dictionary<string, List<Type>> map, string key, Type t)
    {
        if (!map.TryGetValue(key, out var list))
            map[key] = list = new List<Type>();
        if (!list.Contains(t))
            list.Add(t);
    }

    private static bool IsFramework(string name) =>
        name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "netstandard" or "mscorlib" || name.StartsWith("xunit", StringComparison.Ordinal);

    // Layouts may name classes of an assembly nothing has touched yet (the client's panels).
    private static void LoadReferencedAssemblies()
    {
        var seen = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? ""));
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic));
        while (queue.Count > 0)
        {
            foreach (var r in queue.Dequeue().GetReferencedAssemblies())
            {
                if (r.Name == null || IsFramework(r.Name) || !seen.Add(r.Name))
                    continue;
                try
                {
                    queue.Enqueue(Assembly.Load(r));
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
    }
}
