/*
 * Find turns a type and member name into a getter and setter by reflection, and caches the answer,
 * misses included. Lookup climbs from the type towards object, trying properties before fields at
 * each level, so the most derived match wins. An exact-case match anywhere in the chain beats one
 * that differs in case.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quiz.Engine;

/// <summary>Settable fields and properties of component types, looked up once.</summary>
internal static class Members
{
    internal sealed class Member
    {
        public required Type Type;
        public required Func<object, object?> Get;
        public required Action<object, object?> Set;
        public bool IsActionList;
    }

    /// <summary>
    /// DeclaredOnly limits each query to one level; Lookup climbs the base types itself because
    /// reflection on a derived type omits inherited private members.
    /// </summary>
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<(Type, string), Member?> s_cache = new();

    public static Member? Find(Type type, string name) => s_cache.GetOrAdd((type, name), static k =>
        Lookup(k.Item1, k.Item2, StringComparison.Ordinal) ?? Lookup(k.Item1, k.Item2, StringComparison.OrdinalIgnoreCase));

    private static Member? Lookup(Type type, string name, StringComparison cmp)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var p in t.GetProperties(Flags))
            {
                if (!string.Equals(p.Name, name, cmp) || p.GetIndexParameters().Length > 0)
                    continue;
                // An action list property needs only a getter. Its Set does nothing, even if the
                // property has a setter, so changes must go into the list Get returns.
                if (p.PropertyType == typeof(List<ButtonAction>) && p.GetMethod != null)
                    return new Member { Type = p.PropertyType, Get = p.GetValue, Set = (_, _) => { }, IsActionList = true };
                // A property without a setter doesn't end the search; a matching field or base
                // member can still be found.
                if (p.SetMethod == null)
                    continue;
                return new Member { Type = p.PropertyType, Get = p.GetValue, Set = p.SetValue };
            }
            foreach (var f in t.GetFields(Flags))
            {
                if (!string.Equals(f.Name, name, cmp) || f.IsInitOnly || f.IsLiteral)
                    continue;
                if (f.Name.Contains('<'))
                    continue; // compiler-made backing fields
                return new Member
                {
                    Type = f.FieldType,
                    Get = f.GetValue,
                    Set = f.SetValue,
                    IsActionList = f.FieldType == typeof(List<ButtonAction>),
                };
            }
        }
        return null;
    }
}
