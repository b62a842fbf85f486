using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Quiz.Engine;

/// <summary>
/// Copies an object tree (a list cell made from its template, for example). What is copied is what a layout
/// can set: values, colours, vectors, assets (<see cref="ISharedWhenCopied"/>), references and values that copy
/// themselves (<see cref="ICopiedWithTree"/>, click actions), and lists of them.
/// References into the copied tree point at the copies; references outside it are kept. Caches and other
/// run-time state are not copied, so a copy starts as a fresh instance would.
/// </summary>
internal static class Cloning
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// One member to copy. Type is the declared type, not that of the current value, because
    /// TryCopy builds new arrays and lists from it.
    /// </summary>
    private sealed class Slot
    {
        public required Type Type;
        public required Func<object, object?> Get;
        public required Action<object, object?> Set;
    }

    /// <summary>
    /// Reflection runs when a type is first cloned; later clones reuse the array, so slots must
    /// hold nothing tied to one instance.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Slot[]> s_slots = new();

    public static GameObject Clone(GameObject original, GameObject? parent)
    {
        if (original.IsDestroyed)
            throw new InvalidOperationException($"'{original.Name}' is destroyed");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = new GameObject(original.Scene, original.Name, null, detached: true);
        CopyTree(original, root, map);
        foreach (var (from, to) in map)
        {
            if (from is Component c && c is not RectTransform)
                CopyMembers(c, (Component)to, map);
        }

        root.SetParent(parent);
        return root;
    }

    private static void CopyTree(GameObject from, GameObject to, Dictionary<object, object> map)
    {
        map[from] = to;
        map[from.RectTransform] = to.RectTransform;
        if (!from.ActiveSelf)
            to.SetActive(false);
        var a = from.RectTransform;
        var b = to.RectTransform;
        b.SetAnchors(a.AnchorMin, a.AnchorMax, a.Pivot);
        b.AnchoredPosition = a.AnchoredPosition;
        b.SizeDelta = a.SizeDelta;
        b.LocalScale = a.LocalScale;
        b.LocalRotation = a.LocalRotation;
        foreach (var c in from.Components)
        {
            if (c is RectTransform || c.IsDestroyed)
                continue;
            map[c] = to.AddComponent(c.GetType());
        }
        foreach (var child in from.Children)
            CopyTree(child, new GameObject(child.Name, to), map);
    }

    private static void CopyMembers(Component from, Component to, Dictionary<object, object> map)
    {
        to.Enabled = from.Enabled;
        foreach (var slot in Slots(from.GetType()))
        {
            var value = slot.Get(from);
            if (TryCopy(slot.Type, value, map, out var copy))
                slot.Set(to, copy);
        }
    }

    private static bool TryCopy(Type type, object? value, Dictionary<object, object> map, out object? copy)
    {
        copy = value;
        if (value == null)
            return true;
        if (value is GameObject or Component)
        {
            copy = map.TryGetValue(value, out var m) ? m : value;
            return true;
        }
        if (value is ICopiedWithTree own)
        {
            copy = own.CopyWithTree(map);
            return true;
        }
        if (value is Array arr)
        {
            var element = type.GetElementType()!;
            var result = Array.CreateInstance(element, arr.Length);
            for (int i = 0; i < arr.Length; i++)
            {
                TryCopy(element, arr.GetValue(i), map, out var x);
                result.SetValue(x, i);
            }
            copy = result;
            return true;
        }
        if (value is IList list2 && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var result = (IList)Activator.CreateInstance(type)!;
            foreach (var item in list2)
            {
                TryCopy(element, item, map, out var x);
                result.Add(x);
            }
            copy = result;
            return true;
        }
        return true; // values, texts, sprites and sounds are shared as they are
    }

    // Members of the kinds a layout can set: public properties, and the fields of game classes (the way
    // layouts bind them). Read-only fields, compiler backing fields and the base class's state are left out.
    private static Slot[] Slots(Type type) => s_slots.GetOrAdd(type, static t =>
    {
        var slots = new List<Slot>();
        var seen = new HashSet<string>();
        for (var x = t; x != null && x != typeof(Component) && x != typeof(object); x = x.BaseType)
        {
            foreach (var p in x.GetProperties(Flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod == null)
                    continue;
                // A list the component owns (click actions) is refilled with copies instead of replaced.
                if (p.SetMethod == null && IsOwnList(p.PropertyType))
                {
                    slots.Add(new Slot
                    {
                        Type = p.PropertyType,
                        Get = p.GetValue,
                        Set = (o, v) =>
                        {
                            var l = (IList)p.GetValue(o)!;
                            l.Clear();
                            foreach (var item in (IList)v!)
                                l.Add(item);
                        },
                    });
                    continue;
                }
                if (p.SetMethod == null || !p.SetMethod.IsPublic || !Copyable(p.PropertyType) || !seen.Add(p.Name))
                    continue;
                slots.Add(new Slot { Type = p.PropertyType, Get = p.GetValue, Set = p.SetValue });
            }
            // Engine components keep their settings behind properties and caches in fields.
            if (x.Assembly == typeof(Component).Assembly)
                continue;
            foreach (var f in x.GetFields(Flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<') || !Copyable(f.FieldType))
                    continue;
                slots.Add(new Slot { Type = f.FieldType, Get = f.GetValue, Set = f.SetValue });
            }
        }
        return slots.ToArray();
    });

    private static bool Copyable(Type t)
    {
        var n = Nullable.GetUnderlyingType(t);
        if (n != null)
            t = n;
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal))
            return true;
        if (t == typeof(Color) || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Rect))
            return true;
        if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t))
            return true;
        if (typeof(ISharedWhenCopied).IsAssignableFrom(t) || typeof(ICopiedWithTree).IsAssignableFrom(t))
            return true;
        if (t.IsArray)
            return Copyable(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return Copyable(t.GetGenericArguments()[0]);
        return false;
    }

    private static bool IsOwnList(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && typeof(ICopiedWithTree).IsAssignableFrom(t.GetGenericArguments()[0]);
}

/// <summary>
/// A value a component holds that a copied tree gets its own copy of (a click action, whose target may lie in
/// the tree). Lists of such values that a component only exposes to read are refilled with the copies.
/// </summary>
internal interface ICopiedWithTree
{
    /// <summary>The copy; <paramref name="copies"/> maps each object and component of the original tree to its copy.</summary>
    object CopyWithTree(IReadOnlyDictionary<object, object> copies);
}

/// <summary>An asset (a sprite, sound or picture, a border): a copied tree shares it as it is.</summary>
internal interface ISharedWhenCopied;
