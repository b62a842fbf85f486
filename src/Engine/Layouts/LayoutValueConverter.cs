/*
 * Converts JSON settings into member values for LayoutBuilder, and checks vectors for Layout's
 * rect parsing. TryConvert picks a branch by the member's type and calls itself for list items,
 * while ReadActions handles button action lists, which need a target and a method lookup. Both
 * resolve object paths through FindRef, so they must run after the whole tree and its components
 * exist. A ValueContext travels with each value and records faults at its place, which lets
 * conversion carry on to the next value instead of throwing.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;

namespace Quiz.Engine;

/// <summary>
/// Turns a layout's JSON values into the values of component members: texts, numbers, enums, colours,
/// vectors, sprites, sounds, references to objects of the layout, lists of these, and button action lists.
/// A value that does not fit is reported as a fault at its place.
/// </summary>
internal static class LayoutValueConverter
{
    /// <summary>
    /// Succeeds only for an array of exactly two numbers; otherwise the result is (0, 0) and the
    /// caller decides whether that is a fault, since nothing is reported here.
    /// </summary>
    internal static bool TryVector(JsonElement v, out Vector2 result)
    {
        result = default;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2)
            return false;
        if (v[0].ValueKind != JsonValueKind.Number || v[1].ValueKind != JsonValueKind.Number)
            return false;
        result = new Vector2(v[0].GetSingle(), v[1].GetSingle());
        return true;
    }

    internal readonly record struct ValueContext(Scene Scene, GameObject Owner, GameObject Root, string Json, string Place, FaultList Faults)
    {
        /// <summary>
        /// Returns false so that a caller can report and give up in one step, as in "return
        /// ctx.Fail(...)" or "ok = sub.Fail(...)".
        /// </summary>
        public bool Fail(string fault)
        {
            Faults.Add(Json, Place, fault);
            return false;
        }

        /// <summary>
        /// Extends both the JSON path, from which the fault's line is looked up, and the readable
        /// place. Item 2 of "$.components[0].icons" becomes "$.components[0].icons[2]".
        /// </summary>
        public ValueContext Item(int i) => this with { Json = $"{Json}[{i}]", Place = $"{Place}[{i}]" };
    }

    /// <summary>
    /// Handles each entry on its own: a faulty one is reported and left out, and the rest are still
    /// read, so one run shows the faults of the whole list.
    /// </summary>
    internal static void ReadActions(JsonElement value, IList<ButtonAction> list, ValueContext ctx)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            ctx.Fail("must be an array of {\"method\": ..., \"target\": path, \"int\": n | \"button\": true}");
            return;
        }
        int i = 0;
        foreach (var a in value.EnumerateArray())
        {
            // The index advances before any check, so a skipped entry still counts and later
            // faults keep their position in the JSON array.
            var sub = ctx.Item(i++);
            if (a.ValueKind != JsonValueKind.Object || !a.TryGetProperty("method", out var m) || m.ValueKind != JsonValueKind.String)
            {
                sub.Fail("an action must be an object with a \"method\" text");
                continue;
            }
            var action = new ButtonAction { Method = m.GetString()! };
            // An action without a target gets the empty path, which FindRef resolves to the
            // layout's root object.
            string targetPath = a.TryGetProperty("target", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
            var target = FindRef(ctx.Root, targetPath);
            if (target == null)
            {
                sub.Fail($"action target '{targetPath}' is not an object of this layout");
                continue;
            }
            action.Target = target;
            bool ok = true;
            // Keys apply in file order, so the last one that selects an argument kind decides:
            // {"int": 3, "button": true} ends as Button, with IntValue still 3. The loop runs on
            // after a fault so that each bad key is reported.
            foreach (var p in a.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "method" or "target":
                        break;
                    case "int":
                        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var iv))
                        {
                            action.Argument = ActionArgument.Int;
                            action.IntValue = iv;
                        }
                        else
                        {
                            ok = sub.Fail("\"int\" must be a whole number");
                        }

                        break;
                    case "button":
                        // Only true selects this kind of argument; false leaves the choice made so
                        // far, and other values are faults.
                        if (p.Value.ValueKind == JsonValueKind.True)
                            action.Argument = ActionArgument.Button;
                        else if (p.Value.ValueKind != JsonValueKind.False)
                            ok = sub.Fail("\"button\" must be true or false");
                        break;
                    case "value":
                        if (p.Value.ValueKind == JsonValueKind.True)
                            action.Argument = ActionArgument.Value;
                        else if (p.Value.ValueKind != JsonValueKind.False)
                            ok = sub.Fail("\"value\" must be true or false");
                        break;
                    default:
                        ok = sub.Fail($"unknown action key \"{p.Name}\" (expected method, target, int, button, value)");
                        break;
                }
            }
            if (!ok)
                continue;
            // Checks now that the method exists, rather than at the first click. Target, Method
            // and Argument must be set before this, because the lookup depends on them.
            if (action.Resolve() == null)
            {
                string arg = action.Argument switch { ActionArgument.Int => "int", ActionArgument.Button => "Button", ActionArgument.Value => "value", _ => "" };
                sub.Fail($"no component of '{target.Path}' has a method {action.Method}({arg})");
                continue;
            }
            list.Add(action);
        }
    }

    // A path relative to the layout's root: "" or "." is the root, "A/B" a descendant; a leading "/" is the same.
    internal static GameObject? FindRef(GameObject root, string path)
    {
        path = path.TrimStart('/');
        if (path.Length == 0 || path == ".")
            return root;
        // Descendants are tried before the root's own name, so a child named like the root wins.
        var below = root.Find(path);
        if (below != null)
            return below;
        // The root's own name may lead the path.
        if (path == root.Name)
            return root;
        // For a root named "Login", the path "Login/Form/Ok" loses its first 5 + 1 characters and
        // is looked up as "Form/Ok".
        if (path.StartsWith(root.Name + "/", StringComparison.Ordinal))
            return root.Find(path[(root.Name.Length + 1)..]);
        return null;
    }

    /// <summary>
    /// Returns true with the value, which may be null, or false after at least one fault has been
    /// recorded, so callers need not report again. The value comes back boxed in the member's exact
    /// type, ready to be set through reflection.
    /// </summary>
    internal static bool TryConvert(Type type, JsonElement v, ValueContext ctx, out object? result)
    {
        result = null;
        var nullable = Nullable.GetUnderlyingType(type);
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Null fits reference types and nullable values; for a plain value type such as int it
            // is a fault.
            if (!type.IsValueType || nullable != null)
                return true;
            return ctx.Fail($"null is not a {type.Name}");
        }
        // A boxed int? is the same as a boxed int, so converting to the underlying type is enough.
        if (nullable != null)
            type = nullable;
        try
        {
            if (type == typeof(string))
            {
                if (v.ValueKind != JsonValueKind.String)
                    return ctx.Fail("must be a text");
                result = v.GetString();
                return true;
            }
            if (type == typeof(bool))
            {
                if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    return ctx.Fail("must be true or false");
                result = v.GetBoolean();
                return true;
            }
            if (type == typeof(int) || type == typeof(uint) || type == typeof(long) || type == typeof(short) || type == typeof(byte))
            {
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var l))
                    return ctx.Fail("must be a whole number");
                // Throws OverflowException when the number does not fit the narrower type, such as
                // 300 for a byte or -1 for a uint; the catch below turns that into a fault.
                result = Convert.ChangeType(l, type, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
            if (type == typeof(float) || type == typeof(double))
            {
                if (v.ValueKind != JsonValueKind.Number)
                    return ctx.Fail("must be a number");
                // The cast to object keeps a float boxed as a float. Without it the conditional
                // would widen both branches to double, and a float member would be handed a
                // double.
                result = type == typeof(float) ? (object)v.GetSingle() : v.GetDouble();
                return true;
            }
            if (type.IsEnum)
            {
                // Names match in any letter case. TryParse also accepts digits in a text, such as
                // "99", so IsDefined is needed to turn away values the enum does not have.
                if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), true, out var ev) && Enum.IsDefined(type, ev!))
                {
                    result = ev;
                    return true;
                }
                // A JSON number is converted without the IsDefined test, so a combination of flags
                // can be given as its sum.
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n))
                {
                    result = Enum.ToObject(type, n);
                    return true;
                }
                return ctx.Fail($"must be one of {string.Join(", ", Enum.GetNames(type))}");
            }
            if (type == typeof(Color))
            {
                if (v.ValueKind == JsonValueKind.String && Color.TryParse(v.GetString(), out var c))
                {
                    result = c;
                    return true;
                }
                return ctx.Fail("must be a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
            }
            if (type == typeof(Vector2))
            {
                if (TryVector(v, out var vec))
                {
                    result = vec;
                    return true;
                }
                return ctx.Fail("must be [x, y]");
            }
            if (type == typeof(Vector3))
            {
                if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3 && v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number))
                {
                    result = new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle());
                    return true;
                }
                return ctx.Fail("must be [x, y, z]");
            }
            if (type == typeof(Rect))
            {
                if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 4 && v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number))
                {
                    result = new Rect(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), v[3].GetSingle());
                    return true;
                }
                return ctx.Fail("must be [x, y, width, height]");
            }
            if (type == typeof(Sprite))
            {
                if (v.ValueKind != JsonValueKind.String)
                    return ctx.Fail("must be a sprite path \"folder/name\"");
                var path = v.GetString()!;
                Sprite? s;
                try
                {
                    // A missing sprite gives null and a faulty one throws InvalidDataException.
                    // The outer catch does not cover that type, so it is caught here.
                    s = ctx.Scene.Resources.LoadSprite(path);
                }
                catch (InvalidDataException e) { return ctx.Fail(e.Message); }
                if (s == null)
                    return ctx.Fail($"no sprite Sprites/{path}.png");
                result = s;
                return true;
            }
            if (type == typeof(Sound))
            {
                if (v.ValueKind != JsonValueKind.String)
                    return ctx.Fail("must be a sound name");
                var s = ctx.Scene.Resources.LoadSound(v.GetString()!);
                if (s == null)
                    return ctx.Fail($"no sound Sounds/{v.GetString()}.wav");
                result = s;
                return true;
            }
            if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type))
            {
                if (v.ValueKind != JsonValueKind.String)
                    return ctx.Fail("must be a path to an object of this layout");
                var path = v.GetString()!;
                // The path is searched only within the tree being built, so a layout cannot refer
                // to other objects of the scene.
                var go = FindRef(ctx.Root, path);
                if (go == null)
                    return ctx.Fail($"'{path}' is not an object of this layout");
                if (type == typeof(GameObject))
                {
                    result = go;
                    return true;
                }
                // For a component member the path names the object, and the member's type selects
                // the component on it.
                var comp = go.GetComponent(type);
                if (comp == null)
                    return ctx.Fail($"object '{go.Path}' has no {type.Name}");
                result = comp;
                return true;
            }
            var element = ElementType(type);
            if (element != null)
            {
                if (v.ValueKind != JsonValueKind.Array)
                    return ctx.Fail($"must be an array of {element.Name}");
                var items = new List<object?>();
                int i = 0;
                bool ok = true;
                foreach (var item in v.EnumerateArray())
                {
                    // Conversion goes on after a bad item so that each gets its own fault: [1,
                    // "x", 3] for an int[] reports item [1], and the member is left unset.
                    var sub = ctx.Item(i++);
                    if (TryConvert(element, item, sub, out var x))
                        items.Add(x);
                    else
                        ok = false;
                }
                if (!ok)
                    return false;
                if (type.IsArray)
                {
                    var arr = Array.CreateInstance(element, items.Count);
                    for (int k = 0; k < items.Count; k++)
                        arr.SetValue(items[k], k);
                    result = arr;
                }
                else
                {
                    // The list must be built with the real element type, since a List<object>
                    // could not be assigned to the member. A List<T> also serves members declared
                    // as IList, IReadOnlyList or IEnumerable of T.
                    var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
                    foreach (var x in items)
                        list.Add(x);
                    result = list;
                }
                return true;
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException)
        {
            return ctx.Fail(e.Message);
        }
        // Reached by types that no branch above handles, such as decimal or a dictionary.
        return ctx.Fail($"values of type {type.Name} cannot be set from a layout");
    }

    /// <summary>
    /// Gives the item type of an array or of the four listed generic types, compared exactly.
    /// Others, such as HashSet&lt;T&gt;, give null and end as an unsupported type in TryConvert.
    /// </summary>
    private static Type? ElementType(Type type)
    {
        if (type.IsArray)
            return type.GetElementType();
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(IEnumerable<>))
                return type.GetGenericArguments()[0];
        }
        return null;
    }
}
