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
/// Parsing checks the file's structure here; <see cref="LayoutBuilder"/> builds the objects and
/// <see cref="LayoutValueConverter"/> turns the settings into member values.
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
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var nodes = new Stack<LayoutNode>();
        nodes.Push(Root);
        while (nodes.Count > 0)
        {
            var node = nodes.Pop();
            foreach (var c in node.Components)
            {
                foreach (var (name, value) in c.Members)
                {
                    if (value.ValueKind == JsonValueKind.String && string.Equals(name, "sprite", StringComparison.OrdinalIgnoreCase)
                        && value.GetString() is { Length: > 0 } path && seen.Add(path))
                    {
                        try
                        {
                            if (scene.Resources.LoadSprite(path) is { } sprite)
                                found.Add(sprite);
                        }
                        catch (InvalidDataException)
                        {
                            // Checked and reported when the layout is instantiated.
                        }
                    }
                }
            }

            foreach (var child in node.Children)
                nodes.Push(child);
        }
        return found;
    }

    /// <summary>Parses a layout; throws <see cref="LayoutException"/> for syntax and structure faults.</summary>
    public static Layout Parse(byte[] json, string file)
    {
        JsonDocument doc;
        // Editors on some systems start files with a byte-order mark; the parser does not accept one.
        var body = json.AsMemory();
        if (json.Length >= 3 && json[0] == 0xEF && json[1] == 0xBB && json[2] == 0xBF)
            body = body[3..];
        try
        {
            doc = JsonDocument.Parse(body, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new LayoutException(new[]
            {
                new LayoutFault(file, $"line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}", "not valid JSON: " + FirstSentence(e.Message)),
            }, e);
        }
        var lines = LineMap.Build(body.Span);
        var faults = new FaultList(file, lines);
        var root = ParseNode(doc.RootElement, null, "$", faults);
        if (faults.Count > 0)
            throw new LayoutException(faults.Items);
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

    private static LayoutNode? ParseNode(JsonElement e, LayoutNode? parent, string json, FaultList faults)
    {
        string where = parent == null ? "root object" : parent.Path + "/(child)";
        if (e.ValueKind != JsonValueKind.Object)
        {
            faults.Add(json, where, $"an object must be a JSON object, found {e.ValueKind}");
            return null;
        }
        string? name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        if (string.IsNullOrEmpty(name) || name.Contains('/'))
        {
            faults.Add(json, where, "\"name\" must be a non-empty text without '/'");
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
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                        node.Active = p.Value.GetBoolean();
                    else
                        faults.Add(json + ".active", node.Path, "\"active\" must be true or false");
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
                        if (lc != null)
                            node.Components.Add(lc);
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
                        var child = ParseNode(c, node, $"{json}.children[{k++}]", faults);
                        if (child == null)
                            continue;
                        if (node.Children.Exists(x => x.Name == child.Name))
                            faults.Add(child.JsonPath + ".name", child.Path, "two children share this name, so paths to them are ambiguous");
                        node.Children.Add(child);
                    }
                    break;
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

    private static void CheckRect(JsonElement r, LayoutNode node, string json, FaultList faults)
    {
        if (r.ValueKind == JsonValueKind.String && r.GetString() == "fill")
            return;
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
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        faults.Add(at, place, "must be true or false");
                    break;
                case "rotation":
                    if (p.Value.ValueKind != JsonValueKind.Number)
                        faults.Add(at, place, "must be a number of degrees");
                    break;
                default:
                    if (Array.IndexOf(RectKeys, p.Name) < 0)
                        faults.Add(at, place, $"unknown rect key (expected {string.Join(", ", RectKeys)})");
                    else if (!LayoutValueConverter.TryVector(p.Value, out _))
                        faults.Add(at, place, "must be [x, y]");
                    break;
            }
        }
    }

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
        try
        {
            lc.Type = ComponentTypes.Find(lc.TypeName);
        }
        catch (AmbiguousMatchException e) { faults.Add(json + ".type", place, e.Message); }
        if (lc.Type == null && !faults.Items.Exists(f => f.Place == place))
            faults.Add(json + ".type", place, $"no component class named '{lc.TypeName}' in the loaded assemblies");
        if (lc.Type == typeof(RectTransform))
            faults.Add(json + ".type", place, "every object has a RectTransform already; use \"rect\"");
        foreach (var p in c.EnumerateObject())
        {
            if (p.Name != "type")
                lc.Members.Add((p.Name, p.Value));
        }

        return lc;
    }

    /// <summary>
    /// Builds the objects once without bringing them to life, to find every fault (unknown members,
    /// bad values, references and actions that do not resolve, missing sprites). Throws <see cref="LayoutException"/>.
    /// </summary>
    public void Check(Scene scene)
    {
        var faults = new FaultList(File, m_lines);
        LayoutBuilder.Build(scene, Root, faults);
        if (faults.Count > 0)
            throw new LayoutException(faults.Items);
    }

    /// <summary>Every fault <see cref="Check"/> would report, without throwing.</summary>
    public IReadOnlyList<LayoutFault> Validate(Scene scene)
    {
        var faults = new FaultList(File, m_lines);
        LayoutBuilder.Build(scene, Root, faults);
        return faults.Items;
    }

    /// <summary>
    /// Creates the objects under <paramref name="parent"/> (null: a scene root), keeping their layout values
    /// relative to it. Creation hooks run once the whole tree is built and in place, for the objects stored active.
    /// </summary>
    public GameObject Instantiate(Scene scene, GameObject? parent = null)
    {
        var faults = new FaultList(File, m_lines);
        var root = LayoutBuilder.Build(scene, Root, faults);
        if (faults.Count > 0)
            throw new LayoutException(faults.Items);
        root.SetParent(parent);
        return root;
    }
}
