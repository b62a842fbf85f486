/*
 * Delivers a call by method name to the components of an object and, when asked, to its
 * descendants, depth first. Send starts the count and SendTo walks the tree, asking Pick for at
 * most one method per component. Pick chooses among the methods that Candidates gathers by
 * reflection and caches. The result is the number of components that had a matching method.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quiz.Engine;

/// <summary>Method-name messages: looks methods up once per type and name.</summary>
internal static class Messages
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> s_cache = new();

    public static int Send(GameObject target, string method, object? arg, bool deep, bool includeInactive)
    {
        int count = 0;
        SendTo(target, method, arg, deep, includeInactive, ref count);
        return count;
    }

    private static void SendTo(GameObject go, string method, object? arg, bool deep, bool includeInactive, ref int count)
    {
        // Components may add or remove components while handling; walk a stable count.
        var comps = go.m_components;
        // Count is read again on each turn, so a component appended by a handler is reached in
        // this same send.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.m_destroyed)
                continue;
            var m = Pick(c.GetType(), method, arg);
            if (m == null)
                continue;
            count++;
            try
            {
                m.Invoke(c, m.GetParameters().Length == 0 ? null : new[] { arg });
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                // The receiver's own failure, not the reflection wrapper, reaches the sender.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        }
        if (!deep)
            return;
        var kids = go.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            // Only children are filtered here; the target itself receives the message even when
            // inactive.
            if (!includeInactive && !child.ActiveInHierarchy)
                continue;
            SendTo(child, method, arg, true, includeInactive, ref count);
        }
    }

    /// <summary>The method to call: one whose single parameter accepts the argument, else one without parameters.</summary>
    internal static MethodInfo? Pick(Type type, string method, object? arg)
    {
        MethodInfo? none = null;
        foreach (var m in Candidates(type, method))
        {
            var ps = m.GetParameters();
            if (ps.Length == 1 && Fits(ps[0].ParameterType, arg))
                return m;
            // Candidates run from the most derived type down, so the first parameterless method
            // kept is the most derived one.
            if (ps.Length == 0)
                none ??= m;
        }
        return none;
    }

    internal static MethodInfo[] Candidates(Type type, string method) =>
        s_cache.GetOrAdd((type, method), static key =>
        {
            var found = new List<MethodInfo>();
            // Climbing type by type with DeclaredOnly also finds private methods of base classes,
            // which a single lookup on the derived type would omit.
            for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(Flags))
                {
                    if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
                        found.Add(m);
                }
            }

            return found.ToArray();
        });

    /// <summary>
    /// No numeric conversion is made: a boxed int 5 fits int or object, but not float.
    /// </summary>
    private static bool Fits(Type p, object? arg) =>
        arg == null ? !p.IsValueType || Nullable.GetUnderlyingType(p) != null : p.IsInstanceOfType(arg);
}
