using System.Reflection;

namespace Quiz.Engine;

/// <summary>
/// Finds component classes by name across the loaded assemblies (a layout names "Image" or "XLoginPanel";
/// the full name with namespace also works and settles clashes between equal short names).
/// </summary>
public static class ComponentTypes
{
    private static readonly object s_lock = new();
    private static Snapshot? s_byName;
    private static int s_loads;
    private static bool s_referencesLoaded;

    // The map and the count of assembly loads it was built after; a later load makes it stale.
    private sealed record Snapshot(int Loads, Dictionary<string, List<Type>> Map);

    static ComponentTypes()
    {
        // No lock here: the handler runs inside another thread's assembly load, and a lookup that waited
        // for that load while holding a lock the handler wants would never finish.
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Interlocked.Increment(ref s_loads);
    }

    /// <summary>The component type with this name, or null; throws when a short name is ambiguous.</summary>
    public static Type? Find(string name)
    {
        var t = Lookup(name);
        if (t != null) return t;
        lock (s_lock)
        {
            if (s_referencesLoaded) return null;
            s_referencesLoaded = true;
        }
        LoadReferencedAssemblies();
        return Lookup(name);
    }

    private static Type? Lookup(string name)
    {
        var snapshot = Volatile.Read(ref s_byName);
        int loads = Volatile.Read(ref s_loads);
        if (snapshot == null || snapshot.Loads != loads)
        {
            // Built outside any lock; two threads building at once both get a right map.
            snapshot = new Snapshot(loads, Build());
            Volatile.Write(ref s_byName, snapshot);
        }
        var map = snapshot.Map;
        if (!map.TryGetValue(name, out var list)) return null;
        if (list.Count == 1) return list[0];
        throw new AmbiguousMatchException(
            $"component name '{name}' matches {string.Join(", ", list.Select(x => x.FullName))}; use the full name");
    }

    private static Dictionary<string, List<Type>> Build()
    {
        var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || IsFramework(asm.GetName().Name ?? "")) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t == null || t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                Add(map, t.Name, t);
                if (t.FullName != null && t.FullName != t.Name) Add(map, t.FullName, t);
            }
        }
        return map;
    }

    private static void Add(Dictionary<string, List<Type>> map, string key, Type t)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<Type>();
        if (!list.Contains(t)) list.Add(t);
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
                if (r.Name == null || IsFramework(r.Name) || !seen.Add(r.Name)) continue;
                try { queue.Enqueue(Assembly.Load(r)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
    }
}
