/*
 * Checks how JSON panel layouts turn into live objects, how faults in them are reported, and how
 * an object tree is cloned. The layout tests write variants of one valid JSON text into a
 * temporary resource folder, then load them through the headless host's scene or scan the folder
 * with LayoutCheck. SamplePanel is the class that text binds by name, so its members and the JSON
 * must change together. The clone tests build their template in code instead, and the last class
 * loads the example taken from the format document.
 */
using System.Numerics;
using System.Text;
using Quiz.Engine.Testing;

namespace Quiz.Engine.Tests;

/// <summary>A panel class as the client writes them: fields bound by the layout, methods bound to buttons.</summary>
public class SamplePanel : Component
{
    public float m_exitDelta;
    public Text? m_title;
    public GameObject? m_content;
    public Button[]? m_buttons;
    public Sprite? m_icon;
    public readonly List<string> Calls = new();
    /// <summary>
    /// Stays -1 until Awake runs, then holds 1 if the title was already bound and 0 if not, so a
    /// hook that never ran differs from one that ran too early.
    /// </summary>
    public int AwakeTitleSeen = -1;

    protected override void Awake() => AwakeTitleSeen = m_title != null ? 1 : 0;
    /// <summary>
    /// Found by its name in the layout's onClick entry; renaming it turns the valid layout into a
    /// faulty one.
    /// </summary>
    public void OnClose() => Calls.Add("close");
    public void OnPick(int n) => Calls.Add("pick " + n);
}

public class LayoutTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own folder and host.
    /// </summary>
    private readonly string m_root = Directory.CreateTempSubdirectory("quiz-layouts-").FullName;
    private readonly HeadlessHost m_host;

    public LayoutTests()
    {
        Directory.CreateDirectory(Path.Combine(m_root, "Panels"));
        Directory.CreateDirectory(Path.Combine(m_root, "Sprites", "ui"));
        File.WriteAllBytes(Path.Combine(m_root, "Sprites", "ui", "card.png"), Png(40, 30));
        File.WriteAllText(Path.Combine(m_root, "Sprites", "ui", "card.json"), "{\"border\":[8,6,8,6]}");
        m_host = new HeadlessHost(m_root);
    }

    public void Dispose()
    {
        // The host goes first, so that nothing it holds is still in use when its resource folder
        // is deleted.
        m_host.Dispose();
        Directory.Delete(m_root, true);
    }

    /// <summary>
    /// Builds only the start of a PNG: the 8-byte signature and a 25-byte IHDR chunk, with the
    /// width at offset 16 and the height at 20, both big-endian. There is no pixel data and the
    /// checksum stays zero, so the result serves code that reads a sprite's size, not code that
    /// decodes the picture. Png(40, 30) puts 40 in bytes 16 to 19 and 30 in bytes 20 to 23.
    /// </summary>
    internal static byte[] Png(int w, int h)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        return b;
    }

    private void Write(string name, string json) => File.WriteAllText(Path.Combine(m_root, "Panels", name + ".json"), json, Encoding.UTF8);

    private const string Good = """
    {
      "name": "SamplePanel",
      "rect": "fill",
      "components": [
        { "type": "SamplePanel", "m_exitDelta": 0.25, "m_title": "Title", "m_content": "Content",
          "m_buttons": ["Content/Close", "Content/Pick"], "m_icon": "ui/card" }
      ],
      "children": [
        { "name": "Title", "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "position": [0, -20], "size": [-40, 60] },
          "components": [ { "type": "Text", "content": "你好", "fontSize": 36, "alignment": "MiddleCenter", "color": "#FFCC00" } ] },
        { "name": "Content", "active": false, "rect": { "size": [600, 400] },
          "components": [ { "type": "Image", "sprite": "ui/card" } ],
          "children": [
            { "name": "Close", "rect": { "position": [0, -100], "size": [200, 80] },
              "components": [ { "type": "Image" }, { "type": "Button", "onClick": [ { "method": "OnClose" } ] } ] },
            { "name": "Pick", "rect": { "position": [0, 100], "size": [200, 80] },
              "components": [ { "type": "Image" }, { "type": "Button", "onClick": [ { "target": "", "method": "OnPick", "int": 3 } ] } ] }
          ] }
      ]
    }
    """;

    [Fact]
    public void A_layout_becomes_live_objects_with_bound_fields_and_actions()
    {
        Write("SamplePanel", Good);
        var root = m_host.Scene.Resources.Instantiate("Panels/SamplePanel", m_host.Canvas)!;
        var panel = root.GetComponent<SamplePanel>()!;

        Assert.Equal(1, panel.AwakeTitleSeen); // fields are set before the creation hook runs
        Assert.Equal(0.25f, panel.m_exitDelta);
        Assert.Same(root.Find("Title")!.GetComponent<Text>(), panel.m_title);
        Assert.Equal("你好", panel.m_title!.Content);
        Assert.Equal(TextAnchor.MiddleCenter, panel.m_title.Alignment);
        // CC is 204, and 204 / 255 = 0.8; a colour written without alpha comes out opaque.
        Assert.Equal(new Color(1, 0.8f, 0, 1), panel.m_title.Color);
        // The border comes from card.json, which lies beside card.png, not from the layout.
        Assert.Equal(new Border(8, 6, 8, 6), panel.m_icon!.Border);
        Assert.Equal(2, panel.m_buttons!.Length);
        Assert.False(panel.m_content!.ActiveSelf);

        // The title spans the screen minus 40, 20 below the top.
        var title = root.Find("Title")!.RectTransform.WorldRect;
        // Y grows upwards. The size of -40 is added to the 750 wide anchor span, giving 710
        // centred at x = 20. The pivot is the top edge at 1334 - 20 = 1314, so 60 units of height
        // put the bottom at 1254.
        Assert.Equal(new Rect(20, 1334 - 80, 710, 60), title);

        // The layout starts Content inactive, so its buttons need this before they can be tapped.
        // Pick covers 60 to 140 above the centre and Close the same below it, so neither tap can
        // land on the other button.
        panel.m_content.SetActive(true);
        m_host.Tap("Canvas/SamplePanel/Content/Pick");
        m_host.Tap("Canvas/SamplePanel/Content/Close");
        // Close's action names no target, yet the call lands on the panel at the layout's root.
        Assert.Equal(new[] { "pick 3", "close" }, panel.Calls);
        m_host.AssertNoErrors();
    }

    [Fact]
    public void A_missing_layout_reads_as_null()
    {
        // Absence is an answer, not a fault: null comes back here, while a file that exists but is
        // wrong throws LayoutException.
        Assert.Null(m_host.Scene.Resources.LoadLayout("Panels/Nothing"));
        Assert.Null(m_host.Scene.Resources.Instantiate("Panels/../../etc/passwd"));
    }

    /// <summary>
    /// Each row makes one edit to the valid layout and gives fragments of the expected place and
    /// message. Components are counted from 0 on their object, so the Button after an Image is
    /// component 1. The "button" row leaves the method name alone and changes only the argument
    /// kind, which makes the lookup ask for OnPick(Button) where the panel has only OnPick(int).
    /// </summary>
    [Theory]
    [InlineData("\"m_exitDelta\": 0.25", "\"m_exitDelta\": \"slow\"", "SamplePanel component 0 (SamplePanel) \"m_exitDelta\"", "must be a number")]
    [InlineData("\"m_title\": \"Title\"", "\"m_titel\": \"Title\"", "SamplePanel component 0 (SamplePanel) \"m_titel\"", "has no settable field or property 'm_titel'")]
    [InlineData("\"m_content\": \"Content\"", "\"m_content\": \"Contents\"", "\"m_content\"", "'Contents' is not an object of this layout")]
    [InlineData("\"m_title\": \"Title\"", "\"m_title\": \"Content\"", "\"m_title\"", "object 'SamplePanel/Content' has no Text")]
    [InlineData("\"method\": \"OnClose\"", "\"method\": \"OnClosed\"", "SamplePanel/Content/Close component 1 (Button) \"onClick\"[0]", "has a method OnClosed()")]
    [InlineData("\"int\": 3", "\"button\": true", "Pick component 1 (Button) \"onClick\"[0]", "has a method OnPick(Button)")]
    [InlineData("\"type\": \"Image\", \"sprite\"", "\"type\": \"Imag\", \"sprite\"", "SamplePanel/Content component 0 (Imag)", "no component class named 'Imag'")]
    [InlineData("\"sprite\": \"ui/card\"", "\"sprite\": \"ui/cart\"", "SamplePanel/Content component 0 (Image) \"sprite\"", "no sprite Sprites/ui/cart.png")]
    [InlineData("\"alignment\": \"MiddleCenter\"", "\"alignment\": \"Middle\"", "\"alignment\"", "must be one of UpperLeft")]
    [InlineData("\"active\": false", "\"activ\": false", "SamplePanel/Content", "unknown key \"activ\"")]
    [InlineData("\"position\": [0, -20]", "\"position\": [0]", "SamplePanel/Title rect.position", "must be [x, y]")]
    [InlineData("\"name\": \"Pick\"", "\"name\": \"Close\"", "SamplePanel/Content/Close", "two children share this name")]
    [InlineData("\"rect\": \"fill\",", "\"rect\": \"fill\"", "line 4, column 3", "not valid JSON")]
    public void Faults_name_the_file_the_place_and_what_is_wrong(string good, string bad, string place, string fault)
    {
        var json = Good;
        // Replace returns the text unchanged when it finds nothing, so a row that no longer
        // matches the layout is caught here instead of as a puzzling missing exception.
        Assert.Contains(good, json);
        // Only the file is called Broken; the root object keeps its name, which is why the
        // expected places start with SamplePanel.
        Write("Broken", json.Replace(good, bad));

        var e = Assert.Throws<LayoutException>(() => m_host.Scene.Resources.LoadLayout("Panels/Broken"));
        // One mistake must give one fault: an unknown class, for example, must not bring further
        // complaints about that component's keys.
        var f = Assert.Single(e.Faults);
        Assert.Equal("Resources/Panels/Broken.json", f.File);
        Assert.Contains(place, f.Place);
        Assert.Contains(fault, f.Fault);
        Assert.Contains("Resources/Panels/Broken.json", e.Message);
        if (!place.StartsWith("line ", StringComparison.Ordinal)) // the fault's line holds the faulty text
            Assert.Contains(bad, json.Replace(good, bad).Split('\n')[f.Line - 1]);
    }

    [Fact]
    public void The_folder_check_reports_every_fault_of_every_layout()
    {
        var json = Good;
        Write("A_Good", json);
        // Two separate faults in one file, a method that does not exist and an unknown key, so
        // this file must appear twice in the result.
        Write("B_Bad", json.Replace("OnClose", "OnShut").Replace("\"m_title\"", "\"m_tittle\""));
        // Cut off in the middle of the JSON, it gives a single syntax fault and must not stop the
        // other files from being reported.
        Write("C_Worse", "{ \"name\": ");

        var faults = LayoutCheck.CheckPanels(m_root, typeof(SamplePanel).Assembly);
        Assert.Equal(new[] { "Resources/Panels/B_Bad.json", "Resources/Panels/B_Bad.json", "Resources/Panels/C_Worse.json" },
            faults.Select(f => f.File));
        Assert.Throws<LayoutException>(() => LayoutCheck.AssertPanels(m_root));
    }
}

public class CloneTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Holds one reference into the cloned tree and one out of it, since a clone must treat the two
    /// differently.
    /// </summary>
    public sealed class Cell : Component
    {
        public Text? m_label;
        public GameObject? m_outside;
        public int m_row = -1;
        public int Awakened;
        protected override void Awake() => Awakened++;
        public void OnTap(Button b) { }
    }

    [Fact]
    public void A_clone_copies_settings_and_points_inner_references_at_the_copies()
    {
        var outside = new GameObject("Outside", m_host.Canvas);
        var template = new GameObject("Template", m_host.Canvas);
        // Switched off before any component is added, so the template's Awake never runs. The copy
        // starts inactive too and wakes once, when it is switched on.
        template.SetActive(false);
        template.RectTransform.SizeDelta = new Vector2(300, 80);
        var cell = template.AddComponent<Cell>();
        var label = new GameObject("Label", template).AddComponent<Text>();
        label.Content = "第1行";
        label.FontSize = 30;
        var button = template.AddComponent<Button>();
        button.OnClick.Add(new ButtonAction { Target = template, Method = "OnTap", Argument = ActionArgument.Button });
        cell.m_label = label;
        cell.m_outside = outside;
        cell.m_row = 4;
        _ = label.Layout; // a cached layout must not leak into the copy

        var list = new GameObject("List", m_host.Canvas);
        var copy = template.Clone(list);
        copy.SetActive(true);
        var c = copy.GetComponent<Cell>()!;

        Assert.Equal(1, c.Awakened);
        Assert.Equal(0, cell.Awakened);
        // A reference to something inside the template is redirected to its counterpart in the
        // copy, while the one to Outside, which was not cloned, keeps its target.
        Assert.Same(copy.Find("Label")!.GetComponent<Text>(), c.m_label);
        Assert.Same(outside, c.m_outside);
        Assert.Equal(4, c.m_row);
        Assert.Equal(("第1行", 30), (c.m_label!.Content, c.m_label.FontSize));
        // One glyph for each of the three characters, laid out for the copy's own text.
        Assert.Equal(3, c.m_label.Layout.Glyphs.Count);
        // The action pointed at the template itself, the root of what was cloned, so it must now
        // point at the copy's root.
        Assert.Same(copy, copy.GetComponent<Button>()!.OnClick.Single().Target);
        Assert.Equal(new Vector2(300, 80), copy.RectTransform.Size);

        // Writing to the copy must leave the template as it was, or later clones would start from
        // changed text.
        c.m_label.Content = "changed";
        Assert.Equal("第1行", label.Content);
    }
}

/// <summary>The panel class the format document's example binds.</summary>
public sealed class XPromptBoxPanel : Component
{
    /// <summary>
    /// The field names are the keys the document's example uses, so the two have to be renamed
    /// together.
    /// </summary>
    public float m_exitDelta;
    public Text? m_title;
    public Text? m_message;
    public Button[]? m_buttons;
    public void OnConfirm() { }
}

public class LayoutDocumentTests
{
    [Fact]
    public void The_example_in_the_format_document_loads()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test binaries towards the drive's root until a folder holds the
        // document; dir ends as null if none does, and the assertion after the loop reports that.
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "docs", "layout-format.md")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        var doc = File.ReadAllText(Path.Combine(dir!.FullName, "docs", "layout-format.md"));
        // Takes the first json block of the document, from just behind its opening fence to the
        // next fence. The panel example therefore has to stay the first such block.
        int start = doc.IndexOf("```json", StringComparison.Ordinal) + "```json".Length;
        var json = doc[start..doc.IndexOf("```", start, StringComparison.Ordinal)];

        var root = Directory.CreateTempSubdirectory("quiz-doc-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Panels"));
            Directory.CreateDirectory(Path.Combine(root, "Sprites", "ui"));
            File.WriteAllText(Path.Combine(root, "Panels", "PromptBoxPanel.json"), json);
            // A sprite without a file counts as a layout fault, so each sprite the example names
            // needs a file here.
            File.WriteAllBytes(Path.Combine(root, "Sprites", "ui", "card.png"), LayoutTests.Png(64, 64));
            File.WriteAllBytes(Path.Combine(root, "Sprites", "ui", "button_green.png"), LayoutTests.Png(64, 64));
            Assert.Empty(LayoutCheck.CheckPanels(root));
            // Declared inside the try block, so it is disposed before the finally block deletes
            // its folder.
            using var host = new HeadlessHost(root);
            var panel = host.Scene.Resources.Instantiate("Panels/PromptBoxPanel", host.Canvas)!.GetComponent<XPromptBoxPanel>()!;
            Assert.Equal("确定", host.ReadText("Canvas/PromptBoxPanel/Box/Confirm/Label"));
            Assert.Equal(FontStyle.Bold, panel.m_title!.Style);
            Assert.Single(panel.m_buttons!);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
