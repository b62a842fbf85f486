/*
 * Turns a JSON panel description into a tree of scene objects in two stages. Parsing checks syntax
 * and structure and looks up the component classes, but keeps rects and settings as raw JSON
 * values. Building creates the objects and components first and then converts and sets the stored
 * values, so a setting may refer to an object that comes later in the tree. Both stages gather
 * faults in a list and go on, so one exception can name several problems. Checking, validating and
 * instantiating share the same build, and only instantiating hands the tree to a parent.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Quiz.Engine;

/// <summary>A fault in a layout file: which file, where in it, and what is wrong.</summary>
public sealed record LayoutFault(string File, string Place, string Fault)
{
    /// <summary>The line in the file where the faulty element starts; 0 when unknown.</summary>
    public int Line { get; init; }

    /// <inheritdoc/>
    public override string ToString() => Line > 0 ? $"{File}:{Line}: {Place}: {Fault}" : $"{File}: {Place}: {Fault}";
}

/// <summary>Collects faults of one file, each with the line of its element.</summary>
internal sealed class FaultList
{
    /// <summary>
    /// Kept so that a fault found long after parsing, while objects are built, can still be given
    /// its line.
    /// </summary>
    private readonly LineMap m_lines;
    public FaultList(string file, LineMap lines) { File = file; m_lines = lines; }
    public string File { get; }
    public List<LayoutFault> Items { get; } = new();
    public int Count => Items.Count;
    /// <summary>
    /// The JSON path, such as "$.children[0].rect", is used only to look up the line. The place is
    /// the text a person reads, such as "Panel/Title rect", so the two must describe the same
    /// element.
    /// </summary>
    public void Add(string jsonPath, string place, string fault) =>
        Items.Add(new LayoutFault(File, place, fault) { Line = m_lines.LineOf(jsonPath) });
}

/// <summary>A layout that cannot be loaded; the message names file, place and fault of each problem.</summary>
public sealed class LayoutException : Exception
{
    /// <summary>Creates the failure from its faults (at least one).</summary>
    public LayoutException(IReadOnlyList<LayoutFault> faults, Exception? inner = null)
        : base(string.Join(Environment.NewLine, faults), inner) => Faults = faults;

    /// <summary>Every fault found.</summary>
    public IReadOnlyList<LayoutFault> Faults { get; }
}

/// <summary>One object of a layout.</summary>
public sealed class LayoutNode
{
    internal LayoutNode(string name, string path, string jsonPath) { Name = name; Path = path; JsonPath = jsonPath; }
    /// <summary>
    /// Where the object stands in the file: the root is "$" and its second child "$.children[1]".
    /// Paths of its keys are made by appending to this, for example ".rect".
    /// </summary>
    internal string JsonPath { get; }
    /// <summary>The object's name.</summary>
    public string Name { get; }
    /// <summary>Path from the layout's root object (the root's own name first).</summary>
    public string Path { get; }
    /// <summary>Whether the object starts active.</summary>
    public bool Active { get; internal set; } = true;
    /// <summary>
    /// The raw value of "rect", or null when the key is absent, in which case the new object's own
    /// rect values stay untouched. CheckRect has looked at it before any layout is handed out, so
    /// ApplyRect reads it without reporting.
    /// </summary>
    internal JsonElement? Rect;
    /// <summary>
    /// In file order, which ApplyMembers relies on to pair each entry with the live component made
    /// from it.
    /// </summary>
    internal readonly List<LayoutComponent> Components = new();
    internal readonly List<LayoutNode> Children = new();
}

/// <summary>
/// One component entry as parsed: the class is already looked up, while the settings wait as JSON
/// until a live component exists to receive them.
/// </summary>
internal sealed class LayoutComponent
{
    public required string TypeName;
    /// <summary>
    /// Position in the file's "components" array. Malformed entries are counted too, so the number
    /// in a fault matches what the reader counts in the file.
    /// </summary>
    public required int Index;
    public required string JsonPath;
    /// <summary>
    /// Null when the name was unknown or ambiguous. Either case has recorded a fault by then, so
    /// Parse throws and no finished layout holds a null here.
    /// </summary>
    public Type? Type;
    /// <summary>
    /// Each key but "type", in file order. Names are not checked here; ApplyMembers does that
    /// against the class. A key written twice is kept twice, and the later value is set last.
    /// </summary>
    public readonly List<(string Name, JsonElement Value)> Members = new();
}

/// <summary>
/// A panel layout: a tree of objects with rects, components and their settings, read from a JSON file
/// (format: docs/layout-format.md). <see cref="Instantiate"/> turns it into live objects.
/// </summary>
public sealed class Layout
{
    /// <summary>
    /// The JSON values stored in the nodes read from this document, so it must not be disposed
    /// while the layout can still be built.
    /// </summary>
    private readonly JsonDocument m_doc;
    private readonly LineMap m_lines;

    private Layout(string file, JsonDocument doc, LineMap lines, LayoutNode root)
    {
        File = file;
        m_doc = doc;
        m_lines = lines;
        Root = root;
    }

    /// <summary>The file it came from, as shown in faults.</summary>
    public string File { get; }

    /// <summary>The root object.</summary>
    public LayoutNode Root { get; }

    /// <summary>The sprites the layout's images name (each once), so a host can decode them before the layout shows.</summary>
    public IReadOnlyList<Sprite> Sprites(Scene scene)
    {
        var found = new List<Sprite>();
        // Paths are compared exactly, so two spellings that differ in case count as two sprites. A
        // path that fails to load is remembered too and is not tried again for the next image.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // A stack replaces recursion here. The last child pushed is taken first, so the sprites do
        // not come out in file order.
        var nodes = new Stack<LayoutNode>();
        nodes.Push(Root);
        while (nodes.Count > 0)
        {
            var node = nodes.Pop();
            foreach (var c in node.Components)
                foreach (var (name, value) in c.Members)
                    if (value.ValueKind == JsonValueKind.String && string.Equals(name, "sprite", StringComparison.OrdinalIgnoreCase)
                        && value.GetString() is { Length: > 0 } path && seen.Add(path))
                    {
                        try
                        {
                            // A missing sprite gives null and is passed over quietly, because this
                            // call only gathers what can be loaded. TryConvert is what turns the
                            // same path into a fault.
                            if (scene.Resources.LoadSprite(path) is { } sprite) found.Add(sprite);
                        }
                        catch (InvalidDataException)
                        {
                            // Checked and reported when the layout is instantiated.
                        }
                    }
            foreach (var child in node.Children) nodes.Push(child);
        }
        return found;
    }

    /// <summary>Parses a layout; throws <see cref="LayoutException"/> for syntax and structure faults.</summary>
    public static Layout Parse(byte[] json, string file)
    {
        JsonDocument doc;
        // Editors on some systems start files with a byte-order mark; the parser does not accept one.
        var body = json.AsMemory();
        // A file holding nothing but the mark leaves an empty body, which the parser then rejects
        // as invalid JSON like any other empty input.
        if (json.Length >= 3 && json[0] == 0xEF && json[1] == 0xBB && json[2] == 0xBF) body = body[3..];
        try
        {
            // The document reads from this memory for as long as it lives and does not copy it, so
            // the caller must not alter the byte array after a successful parse.
            doc = JsonDocument.Parse(body, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new LayoutException(new[]
            {
                new LayoutFault(file, $"line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}", "not valid JSON: " + FirstSentence(e.Message)),
            }, e);
        }
        // Built from the same slice that was parsed, without the byte-order mark, so both see the
        // same text.
        var lines = LineMap.Build(body.Span);
        var faults = new FaultList(file, lines);
        var root = ParseNode(doc.RootElement, null, "$", faults);
        // Must come before the root is used: ParseNode returns null only after adding a fault,
        // which is why the root cannot be null on the next line.
        if (faults.Count > 0) throw new LayoutException(faults.Items);
        return new Layout(file, doc, lines, root!);
    }

    /// <summary>
    /// Cuts the message before " Path:". A message without that text, or one that starts with it,
    /// is returned whole.
    /// </summary>
    private static string FirstSentence(string m)
    {
        int i = m.IndexOf(" Path:", StringComparison.Ordinal);
        return i > 0 ? m[..i] : m;
    }

    /// <summary>
    /// Reads one object and, by calling itself, everything below it. Only a value that is not a
    /// JSON object gives null; after other faults the node is still returned, so that its
    /// components and children are checked in the same run.
    /// </summary>
    private static LayoutNode? ParseNode(JsonElement e, LayoutNode? parent, string json, FaultList faults)
    {
        string where = parent == null ? "root object" : parent.Path + "/(child)";
        if (e.ValueKind != JsonValueKind.Object)
        {
            faults.Add(json, where, $"an object must be a JSON object, found {e.ValueKind}");
            return null;
        }
        // Read ahead of the key loop because the paths of components and children include this
        // name, and "name" may stand after them in the file.
        string? name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        if (string.IsNullOrEmpty(name) || name.Contains('/'))
        {
            faults.Add(json, where, "\"name\" must be a non-empty text without '/'");
            // A placeholder that lets the rest of the object be checked. It never reaches a live
            // object, since the fault just added makes Parse throw.
            name ??= "?";
        }
        var node = new LayoutNode(name, parent == null ? name : parent.Path + "/" + name, json);
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name":
                    break;
                case "active":
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) node.Active = p.Value.GetBoolean();
                    else faults.Add(json + ".active", node.Path, "\"active\" must be true or false");
                    break;
                case "rect":
                    node.Rect = p.Value;
                    CheckRect(p.Value, node, json + ".rect", faults);
                    break;
                case "components":
                    if (p.Value.ValueKind != JsonValueKind.Array)
                    {
                        faults.Add(json + ".components", node.Path, "\"components\" must be an array");
                        break;
                    }
                    int i = 0;
                    foreach (var c in p.Value.EnumerateArray())
                    {
                        var lc = ParseComponent(c, node, i, $"{json}.components[{i}]", faults);
                        if (lc != null) node.Components.Add(lc);
                        i++;
                    }
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array)
                    {
                        faults.Add(json + ".children", node.Path, "\"children\" must be an array");
                        break;
                    }
                    int k = 0;
                    foreach (var c in p.Value.EnumerateArray())
                    {
                        // The counter moves on even when the child is refused, so later children
                        // keep their file positions. Names are compared with the siblings accepted
                        // so far, so of two equal names the second one carries the fault.
                        var child = ParseNode(c, node, $"{json}.children[{k++}]", faults);
                        if (child == null) continue;
                        if (node.Children.Exists(x => x.Name == child.Name))
                            faults.Add(child.JsonPath + ".name", child.Path, "two children share this name, so paths to them are ambiguous");
                        node.Children.Add(child);
                    }
                    break;
                // An unknown key is a fault and is not ignored, so that a misspelt "componets"
                // cannot silently drop a whole list.
                default:
                    faults.Add(json + "." + p.Name, node.Path, $"unknown key \"{p.Name}\" (expected name, active, rect, components, children)");
                    break;
            }
        }
        return node;
    }

    /// <summary>
    /// Keys without a case of their own in CheckRect must be [x, y] pairs. A new pair key needs an
    /// entry here and a line in ApplyRect; without the second it would pass the check and have no
    /// effect.
    /// </summary>
    private static readonly string[] RectKeys = { "fill", "anchorMin", "anchorMax", "pivot", "position", "size", "scale", "rotation" };

    /// <summary>
    /// Does the reporting for ApplyRect, which skips what it cannot read without a word. Whatever
    /// this accepts, ApplyRect should therefore be able to apply.
    /// </summary>
    private static void CheckRect(JsonElement r, LayoutNode node, string json, FaultList faults)
    {
        if (r.ValueKind == JsonValueKind.String && r.GetString() == "fill") return;
        if (r.ValueKind != JsonValueKind.Object)
        {
            faults.Add(json, node.Path + " rect", "\"rect\" must be an object or \"fill\"");
            return;
        }
        foreach (var p in r.EnumerateObject())
        {
            string place = $"{node.Path} rect.{p.Name}";
            string at = json + "." + p.Name;
            switch (p.Name)
            {
                case "fill":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) faults.Add(at, place, "must be true or false");
                    break;
                case "rotation":
                    if (p.Value.ValueKind != JsonValueKind.Number) faults.Add(at, place, "must be a number of degrees");
                    break;
                default:
                    if (Array.IndexOf(RectKeys, p.Name) < 0)
                        faults.Add(at, place, $"unknown rect key (expected {string.Join(", ", RectKeys)})");
                    else if (!TryVector(p.Value, out _))
                        faults.Add(at, place, "must be [x, y]");
                    break;
            }
        }
    }

    /// <summary>
    /// Gives null only when there is no usable "type" text. With an unknown class it still returns
    /// an entry, and the fault it added stops the layout later.
    /// </summary>
    private static LayoutComponent? ParseComponent(JsonElement c, LayoutNode node, int index, string json, FaultList faults)
    {
        string place = $"{node.Path} component {index}";
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
        {
            faults.Add(json, place, "a component must be an object with a \"type\" text");
            return null;
        }
        var lc = new LayoutComponent { TypeName = t.GetString()!, Index = index, JsonPath = json };
        place = $"{node.Path} component {index} ({lc.TypeName})";
        try { lc.Type = ComponentTypes.Find(lc.TypeName); }
        catch (AmbiguousMatchException e) { faults.Add(json + ".type", place, e.Message); }
        // An ambiguous name has just added a fault with this same place and also left the type
        // null. The search for that place avoids a second, misleading "no component class" fault.
        if (lc.Type == null && !faults.Items.Exists(f => f.Place == place))
            faults.Add(json + ".type", place, $"no component class named '{lc.TypeName}' in the loaded assemblies");
        if (lc.Type == typeof(RectTransform))
            faults.Add(json + ".type", place, "every object has a RectTransform already; use \"rect\"");
        foreach (var p in c.EnumerateObject())
            if (p.Name != "type") lc.Members.Add((p.Name, p.Value));
        return lc;
    }

    /// <summary>
    /// Builds the objects once without bringing them to life, to find every fault (unknown members,
    /// bad values, references and actions that do not resolve, missing sprites). Throws <see cref="LayoutException"/>.
    /// </summary>
    public void Check(Scene scene)
    {
        // The built tree is never given to SetParent; it serves only to bring faults to light and
        // is then dropped.
        var faults = new FaultList(File, m_lines);
        Build(scene, faults);
        if (faults.Count > 0) throw new LayoutException(faults.Items);
    }

    /// <summary>Every fault <see cref="Check"/> would report, without throwing.</summary>
    public IReadOnlyList<LayoutFault> Validate(Scene scene)
    {
        var faults = new FaultList(File, m_lines);
        Build(scene, faults);
        return faults.Items;
    }

    /// <summary>
    /// Creates the objects under <paramref name="parent"/> (null: a scene root), keeping their layout values
    /// relative to it. Creation hooks run once the whole tree is built and in place, for the objects stored active.
    /// </summary>
    public GameObject Instantiate(Scene scene, GameObject? parent = null)
    {
        var faults = new FaultList(File, m_lines);
        var root = Build(scene, faults);
        if (faults.Count > 0) throw new LayoutException(faults.Items);
        // Comes last so that the tree joins its parent only when it is complete and without
        // faults. When faults exist the exception is thrown first and the parent is left
        // unchanged.
        root.SetParent(parent);
        return root;
    }

    /// <summary>
    /// Works in two passes over the same tree and returns the detached root even when faults were
    /// added, so each caller must look at the fault list before using the result.
    /// </summary>
    private GameObject Build(Scene scene, FaultList faults)
    {
        var map = new Dictionary<LayoutNode, GameObject>();
        var root = new GameObject(scene, Root.Name, null, detached: true);
        CreateTree(Root, root, map, faults);
        // Runs only after every object and component exists. A setting on the first child may name
        // a component of the last child, which a single pass would not find.
        foreach (var (node, go) in map) ApplyMembers(scene, node, go, map, root, faults);
        return root;
    }

    /// <summary>
    /// Creates the object's components before its children and records each pair of node and object
    /// in the map, which the second pass walks through.
    /// </summary>
    private void CreateTree(LayoutNode node, GameObject go, Dictionary<LayoutNode, GameObject> map, FaultList faults)
    {
        map[node] = go;
        if (!node.Active) go.SetActive(false);
        if (node.Rect is { } r) ApplyRect(r, go.RectTransform);
        foreach (var c in node.Components)
        {
            if (c.Type == null || c.Type == typeof(RectTransform)) continue;
            // A component whose creation throws is reported and left out, so the rest of the tree
            // can still be checked. The inner exception is preferred for the message because
            // reflection wraps what a constructor throws.
            try { go.AddComponent(c.Type); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                faults.Add(c.JsonPath, $"{node.Path} component {c.Index} ({c.TypeName})", "cannot be created: " + (e.InnerException ?? e).Message);
            }
        }
        foreach (var child in node.Children)
            CreateTree(child, new GameObject(child.Name, go), map, faults);
    }

    /// <summary>
    /// Keys are applied in this fixed order, not in file order. "fill" comes first so that the
    /// others can adjust it: with "fill": true and "size": [-20, -20], the size is written after
    /// the stretch and stands. Absent keys change nothing.
    /// </summary>
    private static void ApplyRect(JsonElement r, RectTransform rt)
    {
        if (r.ValueKind == JsonValueKind.String) { rt.Stretch(); return; }
        if (r.TryGetProperty("fill", out var fill) && fill.ValueKind == JsonValueKind.True) rt.Stretch();
        if (r.TryGetProperty("anchorMin", out var v) && TryVector(v, out var x)) rt.AnchorMin = x;
        if (r.TryGetProperty("anchorMax", out v) && TryVector(v, out x)) rt.AnchorMax = x;
        if (r.TryGetProperty("pivot", out v) && TryVector(v, out x)) rt.Pivot = x;
        if (r.TryGetProperty("position", out v) && TryVector(v, out x)) rt.AnchoredPosition = x;
        if (r.TryGetProperty("size", out v) && TryVector(v, out x)) rt.SizeDelta = x;
        if (r.TryGetProperty("scale", out v) && TryVector(v, out x)) rt.LocalScale = x;
        if (r.TryGetProperty("rotation", out v) && v.ValueKind == JsonValueKind.Number) rt.LocalRotation = v.GetSingle();
    }

    /// <summary>
    /// Accepts exactly two JSON numbers, so [1] and [1, 2, 3] fail and leave the result at zero. It
    /// records no fault; the caller does that if it wants one.
    /// </summary>
    internal static bool TryVector(JsonElement v, out Vector2 result)
    {
        result = default;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) return false;
        if (v[0].ValueKind != JsonValueKind.Number || v[1].ValueKind != JsonValueKind.Number) return false;
        result = new Vector2(v[0].GetSingle(), v[1].GetSingle());
        return true;
    }

    private void ApplyMembers(Scene scene, LayoutNode node, GameObject go, Dictionary<LayoutNode, GameObject> map, GameObject root, FaultList faults)
    {
        // Components were added in layout order; pair them back (skipping ones that failed).
        int ci = 1;
        // Counting starts at 1 because the object's own RectTransform holds the first place in its
        // component list.
        foreach (var lc in node.Components)
        {
            if (lc.Type == null || lc.Type == typeof(RectTransform)) continue;
            // On a mismatch the counter stays put. If B of A, B, C could not be created, the list
            // is RectTransform, A, C: A takes 1, B finds C at 2 and is skipped, then C takes 2.
            if (ci >= go.Components.Count || go.Components[ci].GetType() != lc.Type) continue;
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
                var ctx = new ValueContext(scene, go, root, at, place, faults);
                if (member.IsActionList)
                {
                    // Action lists are filled in place: a list the component already has is kept
                    // and added to, and a new one is set only when there is none.
                    var list = (IList<ButtonAction>?)member.Get(comp);
                    if (list == null) member.Set(comp, list = new List<ButtonAction>());
                    ReadActions(value, list, ctx);
                    continue;
                }
                if (!TryConvert(member.Type, value, ctx, out var converted)) continue;
                // A setter may refuse a value that converted well. Called through reflection, its
                // exception arrives wrapped, so the inner message is the one worth showing.
                try { member.Set(comp, converted); }
                catch (Exception e) when (e is ArgumentException or TargetInvocationException or InvalidCastException)
                {
                    faults.Add(at, place, "cannot be set: " + (e.InnerException ?? e).Message);
                }
            }
        }
    }

    /// <summary>
    /// What converting a value needs: the scene for sprites and sounds, the root for references,
    /// and the JSON path and place for faults.
    /// </summary>
    private readonly record struct ValueContext(Scene Scene, GameObject Owner, GameObject Root, string Json, string Place, FaultList Faults)
    {
        /// <summary>
        /// Returns false so that a converter can record the fault and give up in a single return
        /// statement.
        /// </summary>
        public bool Fail(string fault)
        {
            Faults.Add(Json, Place, fault);
            return false;
        }

        /// <summary>
        /// A copy for one array element. Both paths grow together, so element 2 of
        /// "$.components[0].items" reports as "$.components[0].items[2]".
        /// </summary>
        public ValueContext Item(int i) => this with { Json = $"{Json}[{i}]", Place = $"{Place}[{i}]" };
    }

    /// <summary>
    /// Adds each valid action to the list in file order. A faulty entry is reported and skipped
    /// while the others are still read.
    /// </summary>
    private static void ReadActions(JsonElement value, IList<ButtonAction> list, ValueContext ctx)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            ctx.Fail("must be an array of {\"method\": ..., \"target\": path, \"int\": n | \"button\": true}");
            return;
        }
        int i = 0;
        foreach (var a in value.EnumerateArray())
        {
            var sub = ctx.Item(i++);
            if (a.ValueKind != JsonValueKind.Object || !a.TryGetProperty("method", out var m) || m.ValueKind != JsonValueKind.String)
            {
                sub.Fail("an action must be an object with a \"method\" text");
                continue;
            }
            var action = new ButtonAction { Method = m.GetString()! };
            // Without a "target" the path is empty, which FindRef resolves to the layout's root
            // object.
            string targetPath = a.TryGetProperty("target", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
            var target = FindRef(ctx.Root, targetPath);
            if (target == null)
            {
                sub.Fail($"action target '{targetPath}' is not an object of this layout");
                continue;
            }
            action.Target = target;
            // Cleared by a bad key without leaving the loop, so that one action can report several
            // faults before it is dropped.
            bool ok = true;
            foreach (var p in a.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "method" or "target": break;
                    case "int":
                        // Fails for 1.5 and for 3000000000, which does not fit an int. When
                        // several argument keys are given, the last one in the file that applies
                        // decides the kind of argument.
                        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var iv)) { action.Argument = ActionArgument.Int; action.IntValue = iv; }
                        else ok = sub.Fail("\"int\" must be a whole number");
                        break;
                    case "button":
                        if (p.Value.ValueKind == JsonValueKind.True) action.Argument = ActionArgument.Button;
                        else if (p.Value.ValueKind != JsonValueKind.False) ok = sub.Fail("\"button\" must be true or false");
                        break;
                    case "value":
                        if (p.Value.ValueKind == JsonValueKind.True) action.Argument = ActionArgument.Value;
                        else if (p.Value.ValueKind != JsonValueKind.False) ok = sub.Fail("\"value\" must be true or false");
                        break;
                    default:
                        ok = sub.Fail($"unknown action key \"{p.Name}\" (expected method, target, int, button, value)");
                        break;
                }
            }
            if (!ok) continue;
            // Asked only now, when target, method and argument kind are all set. Resolving here
            // makes a wrong method name a layout fault instead of a surprise at the first click.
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
    private static GameObject? FindRef(GameObject root, string path)
    {
        path = path.TrimStart('/');
        if (path.Length == 0 || path == ".") return root;
        // Descendants are tried first, so a child that shares the root's name is found before the
        // root itself.
        var below = root.Find(path);
        if (below != null) return below;
        // The root's own name may lead the path.
        if (path == root.Name) return root;
        // For a root "Panel" and the path "Panel/Title", six characters are cut off and "Title" is
        // looked up below the root.
        if (path.StartsWith(root.Name + "/", StringComparison.Ordinal)) return root.Find(path[(root.Name.Length + 1)..]);
        return null;
    }

    /// <summary>
    /// Converts one JSON value to the member's type. False means that a fault has been recorded
    /// already, so callers only skip the value; true may come with a null result.
    /// </summary>
    private static bool TryConvert(Type type, JsonElement v, ValueContext ctx, out object? result)
    {
        result = null;
        var nullable = Nullable.GetUnderlyingType(type);
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Null is accepted for reference types and nullable values before the type is examined
            // further, so it also clears members whose type has no conversion below.
            if (!type.IsValueType || nullable != null) return true;
            return ctx.Fail($"null is not a {type.Name}");
        }
        if (nullable != null) type = nullable;
        try
        {
            if (type == typeof(string))
            {
                if (v.ValueKind != JsonValueKind.String) return ctx.Fail("must be a text");
                result = v.GetString();
                return true;
            }
            if (type == typeof(bool))
            {
                if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return ctx.Fail("must be true or false");
                result = v.GetBoolean();
                return true;
            }
            if (type == typeof(int) || type == typeof(uint) || type == typeof(long) || type == typeof(short) || type == typeof(byte))
            {
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var l)) return ctx.Fail("must be a whole number");
                // Throws when the number is too large for the type, such as 300 for a byte. The
                // catch at the end turns that into a fault.
                result = Convert.ChangeType(l, type, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
            if (type == typeof(float) || type == typeof(double))
            {
                if (v.ValueKind != JsonValueKind.Number) return ctx.Fail("must be a number");
                result = type == typeof(float) ? (object)v.GetSingle() : v.GetDouble();
                return true;
            }
            if (type.IsEnum)
            {
                // Case is ignored. TryParse also accepts digits as text, so IsDefined is needed to
                // refuse a text like "99" that matches no member.
                if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), true, out var ev) && Enum.IsDefined(type, ev!))
                {
                    result = ev;
                    return true;
                }
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n))
                {
                    // Numbers do not go through the IsDefined test that texts do, so a value
                    // without a name is accepted.
                    result = Enum.ToObject(type, n);
                    return true;
                }
                return ctx.Fail($"must be one of {string.Join(", ", Enum.GetNames(type))}");
            }
            if (type == typeof(Color))
            {
                if (v.ValueKind == JsonValueKind.String && Color.TryParse(v.GetString(), out var c)) { result = c; return true; }
                return ctx.Fail("must be a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
            }
            if (type == typeof(Vector2))
            {
                if (TryVector(v, out var vec)) { result = vec; return true; }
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
                if (v.ValueKind != JsonValueKind.String) return ctx.Fail("must be a sprite path \"folder/name\"");
                var path = v.GetString()!;
                Sprite? s;
                // Loading can fail in two ways, an exception for bad data and null for a missing
                // sprite, and each gives its own fault.
                try { s = ctx.Scene.Resources.LoadSprite(path); }
                catch (InvalidDataException e) { return ctx.Fail(e.Message); }
                if (s == null) return ctx.Fail($"no sprite Sprites/{path}.png");
                result = s;
                return true;
            }
            if (type == typeof(Sound))
            {
                if (v.ValueKind != JsonValueKind.String) return ctx.Fail("must be a sound name");
                var s = ctx.Scene.Resources.LoadSound(v.GetString()!);
                if (s == null) return ctx.Fail($"no sound Sounds/{v.GetString()}.wav");
                result = s;
                return true;
            }
            if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type))
            {
                if (v.ValueKind != JsonValueKind.String) return ctx.Fail("must be a path to an object of this layout");
                var path = v.GetString()!;
                var go = FindRef(ctx.Root, path);
                if (go == null) return ctx.Fail($"'{path}' is not an object of this layout");
                if (type == typeof(GameObject)) { result = go; return true; }
                // The object exists but may lack the component. One that could not be created is
                // missing here too, so a single broken class can cause further faults wherever it
                // is referred to.
                var comp = go.GetComponent(type);
                if (comp == null) return ctx.Fail($"object '{go.Path}' has no {type.Name}");
                result = comp;
                return true;
            }
            var element = ElementType(type);
            if (element != null)
            {
                if (v.ValueKind != JsonValueKind.Array) return ctx.Fail($"must be an array of {element.Name}");
                var items = new List<object?>();
                int i = 0;
                bool ok = true;
                foreach (var item in v.EnumerateArray())
                {
                    // Each element is converted by a nested call with its own place, so lists of
                    // lists work and a fault names the exact element.
                    var sub = ctx.Item(i++);
                    if (TryConvert(element, item, sub, out var x)) items.Add(x);
                    else ok = false;
                }
                // Checked after the loop so that each bad element is reported. A partly converted
                // list is never returned.
                if (!ok) return false;
                if (type.IsArray)
                {
                    // Built with the real element type, because an object array could not be
                    // assigned to a member declared as, say, an int array.
                    var arr = Array.CreateInstance(element, items.Count);
                    for (int k = 0; k < items.Count; k++) arr.SetValue(items[k], k);
                    result = arr;
                }
                else
                {
                    var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
                    foreach (var x in items) list.Add(x);
                    result = list;
                }
                return true;
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException)
        {
            // Nested calls catch their own exceptions, so the place in the fault is that of the
            // failing element and not of the whole list.
            return ctx.Fail(e.Message);
        }
        return ctx.Fail($"values of type {type.Name} cannot be set from a layout");
    }

    /// <summary>
    /// Gives the element type for arrays and the listed generic types, or null when the type is not
    /// treated as a list.
    /// </summary>
    private static Type? ElementType(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            // Limited to types a List can be assigned to, since that is what TryConvert creates.
            // Adding another collection type here needs a matching way to build it there.
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(IEnumerable<>))
                return type.GetGenericArguments()[0];
        }
        return null;
    }
}
