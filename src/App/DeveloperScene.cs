/*
 * Builds the developer harness from engine objects and lays it over the start scene. Build makes
 * the game's scene first, then a root of its own in which BuildPanel stacks one section per view
 * down a scrolling column, each step passing on the y at which the next begins. Reflection picks a
 * view's handlers and typed fields: buttons call handlers by name through ButtonAction, and input
 * fields write straight into the view by way of DevValues, which turns text into values and back.
 * Small components at the end serve the panel: a mock switch, a show/hide switch, a live read-out
 * of an animator parameter, and a log console that puts itself in front of the current one.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Com.Quibolet.Message;
using Quiz.Engine;

namespace Quiz.App;

/// <summary>
/// The game's start scene with the developer harness drawn over it: a button for each handler of the
/// harness views and an input field for each value they read, a switch for the mock server, and the last
/// log lines. The "DEV" corner button hides the harness so that the game beneath can be played.
/// </summary>
public static class DeveloperScene
{
    public const string Root = "DevCanvas";
    public const string PanelName = "DevPanel";
    /// <summary>
    /// Spells out the names given in Build and BuildPanel ("Scroll", "Content"); rename an object
    /// there and this path no longer finds it. It holds only for a panel built under Root.
    /// </summary>
    public const string ContentPath = Root + "/" + PanelName + "/Scroll/Content";

    private const float Width = 750;
    private const float Height = 1334;
    private const float Margin = 20;
    /// <summary>
    /// 750 - 2 * 20 = 710 layout units, the width from which rows, cells and input boxes are worked
    /// out.
    /// </summary>
    private const float ContentWidth = Width - 2 * Margin;
    private const float TitleHeight = 90;
    private const float LogHeight = 150;
    private const float RowHeight = 64;
    private const float Gap = 10;

    private static readonly Color Backdrop = new(0.06f, 0.12f, 0.29f, 1f);
    private static readonly Color Heading = Color.Parse("#F2B33D");
    private static readonly Color Ink = Color.Parse("#1E2A44");

    /// <summary>The start scene, then the harness in its own root drawn above every panel.</summary>
    public static void Build(Scene scene)
    {
        StartScene.Build(scene);
        var root = new GameObject(scene, Root);
        root.RectTransform.Stretch();
        BuildPanel(root);
    }

    /// <summary>The harness panel and its corner switch under <paramref name="parent"/>.</summary>
    public static GameObject BuildPanel(GameObject parent)
    {
        var panel = new GameObject(PanelName, parent);
        panel.RectTransform.Stretch();
        panel.AddComponent<Image>().Color = Backdrop;

        // The 140 taken off keeps the title clear of the DEV switch: the title ends at x = 590 and
        // the switch begins at 610.
        Label(Placed(panel, "Title", new Rect(Margin, Height - TitleHeight, ContentWidth - 140, TitleHeight)),
            "Developer scene", 40, Heading, TextAnchor.MiddleLeft);

        // Fills what the title and log leave: from y = 160 up to 160 + 1074 = 1234, one gap below
        // the title's lower edge at 1244.
        var scroll = Placed(panel, "Scroll", new Rect(Margin, LogHeight + Gap, ContentWidth, Height - TitleHeight - LogHeight - 2 * Gap));
        var well = scroll.AddComponent<Image>();
        well.Sprite = scroll.Scene.Resources.LoadSprite("ui/dim");
        well.Type = ImageType.Sliced;
        well.Color = new Color(1, 1, 1, 0.06f);
        scroll.AddComponent<RectMask>();
        var view = scroll.AddComponent<ScrollView>();
        view.Horizontal = false;
        var content = new GameObject("Content", scroll);
        // Hung from the scroll area's top edge with its pivot there, so the column takes the
        // area's width and grows downwards when its height is set below.
        content.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        view.Content = content.RectTransform;

        // Distance from the content's top to the next free line. Each section takes it and returns
        // it moved on, so the order of these calls is the order on screen.
        float y = Gap;
        var harness = new GameObject("Harness", panel);
        y = Section(content, y, "Mock server", harness.AddComponent<DevMocks>(), extra: null);
        y = Section(content, y, nameof(XTest), Part<XTest>(harness), extra: null);
        var call = Part<XTestCallCommand>(harness);
        // The picture is no value that can be typed, so Inputs gives it no row. The lambda holds
        // the typed view because Section knows it only as a Component.
        y = Section(content, y, nameof(XTestCallCommand), call, extra: (row, top) => PictureRow(row, top, call));
        y = Section(content, y, nameof(XTestAngle), Part<XTestAngle>(harness), extra: null);
        y = TestButtonSection(content, y);
        // Only now is the full height known. The zero width adds nothing to the width the anchors
        // give.
        content.RectTransform.SizeDelta = new Vector2(0, y + Gap);

        var log = Placed(panel, "Log", new Rect(Margin, Gap, ContentWidth, LogHeight - Gap));
        log.AddComponent<Image>().Color = new Color(0, 0, 0, 0.35f);
        var logText = Label(Placed(log, "Lines", new Rect(12, 6, ContentWidth - 24, LogHeight - 22)), "", 20,
            new Color(0.85f, 0.9f, 1f, 1f), TextAnchor.LowerLeft);
        // Label sets Overflow; a log line may be wider than the box, so here it must fold instead.
        logText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        panel.AddComponent<DevLog>().Lines = logText;

        // The switch lives beside the panel so that it stays while the panel is hidden.
        var toggle = Placed(parent, "DevToggle", new Rect(Width - 140, Height - 76, 120, 60));
        // DevToggle sits on the panel and the button targets the panel's object, so Switch hides
        // the panel and not the button that brings it back.
        AddButton(toggle, "DEV", "ui/btn_purple", panel.AddComponent<DevToggle>().GameObject, nameof(DevToggle.Switch));
        return panel;
    }

    // Each view on its own object: buttons call a method by name on their target object's components.
    private static T Part<T>(GameObject harness) where T : Component, new() =>
        new GameObject(typeof(T).Name, harness).AddComponent<T>();

    /// <summary>A heading, an input field per value the view reads, then a button per handler, two to a row.</summary>
    private static float Section(GameObject content, float y, string title, Component view, Func<GameObject, float, float>? extra)
    {
        var section = new GameObject(title, content);
        // The section covers the whole content, so its rows can use y as measured from the
        // content's top without subtracting where the section starts.
        section.RectTransform.Stretch();
        Label(Row(section, "Heading", y, 56), title, 30, Heading, TextAnchor.MiddleLeft);
        y += 56;
        foreach (var field in Inputs(view.GetType()))
        {
            FieldRow(Row(section, field.Name, y, RowHeight), view, field);
            y += RowHeight + Gap;
        }
        if (extra != null)
            y = extra(section, y);
        var handlers = Handlers(view.GetType()).ToList();
        // Steps by two and names rows by i / 2: three handlers give Buttons0 with two cells and
        // Buttons1 with one, the inner bound stopping at the last handler.
        for (int i = 0; i < handlers.Count; i += 2)
        {
            var row = Row(section, "Buttons" + i / 2, y, RowHeight);
            for (int k = i; k < Math.Min(i + 2, handlers.Count); k++)
            {
                // With 710 wide content and a gap of 10, cells are 350 wide at x = 0 and x = 360,
                // so the second ends exactly at 710.
                var cell = Placed(row, handlers[k].Name, new Rect((k - i) * (ContentWidth + Gap) / 2, 0, (ContentWidth - Gap) / 2, RowHeight));
                AddButton(cell, handlers[k].Name, "ui/btn_blue", view.GameObject, handlers[k].Name);
            }
            y += RowHeight + Gap;
        }
        // The last row has already added one gap; this second one sets sections further apart than
        // rows.
        return y + Gap;
    }

    private static float PictureRow(GameObject section, float y, XTestCallCommand call)
    {
        var row = Row(section, "image", y, 120);
        Label(Placed(row, "Label", new Rect(0, 0, 250, 120)), "image", 24, Color.White, TextAnchor.MiddleLeft);
        var frame = Placed(row, "Picture", new Rect(260, 0, 120, 120));
        frame.AddComponent<Image>().Color = new Color(1, 1, 1, 0.15f);
        var picture = new GameObject("Raw", frame);
        picture.RectTransform.Stretch();
        // Hands the view the RawImage it is to draw into; the faint frame behind marks the spot
        // while there is no picture.
        call.image = picture.AddComponent<RawImage>();
        return y + 120 + Gap;
    }

    /// <summary>
    /// Laid out by hand, not through Section, because the component under test has to sit on the
    /// pressed object itself, together with its image and animator.
    /// </summary>
    private static float TestButtonSection(GameObject content, float y)
    {
        var section = new GameObject(nameof(XTestButton), content);
        section.RectTransform.Stretch();
        Label(Row(section, "Heading", y, 56), nameof(XTestButton), 30, Heading, TextAnchor.MiddleLeft);
        y += 56;
        var row = Row(section, "Probe", y, RowHeight);
        var probe = Placed(row, "TestButton", new Rect(0, 0, (ContentWidth - Gap) / 2, RowHeight));
        var image = probe.AddComponent<Image>();
        image.Sprite = probe.Scene.Resources.LoadSprite("ui/btn_orange");
        image.Type = ImageType.Sliced;
        var animator = probe.AddComponent<Animator>();
        probe.AddComponent<XTestButton>();
        Label(Placed(probe, "Label", new Rect(0, 6, (ContentWidth - Gap) / 2, RowHeight - 6)), "press or leave", 24, Color.White,
            TextAnchor.MiddleCenter).RaycastTarget = false;
        var state = Label(Placed(row, "Normal", new Rect((ContentWidth + Gap) / 2, 0, (ContentWidth - Gap) / 2, RowHeight)), "", 24,
            Color.White, TextAnchor.MiddleLeft);
        // Watches the same animator that sits beside XTestButton, so the text next to the button
        // follows the parameter's state.
        row.AddComponent<DevParameter>().Bind(animator, state);
        // Two gaps, matching the row gap plus section gap that Section leaves.
        return y + RowHeight + 2 * Gap;
    }

    /// <summary>The handlers: public methods of the view's own class that take nothing and return nothing.</summary>
    public static IEnumerable<MethodInfo> Handlers(Type view) =>
        view.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => m.GetParameters().Length == 0 && m.ReturnType == typeof(void) && !m.IsSpecialName)
            .OrderBy(m => m.MetadataToken);

    /// <summary>The values a view reads that can be typed: whole numbers, texts, game types and vectors.</summary>
    public static IEnumerable<FieldInfo> Inputs(Type view) =>
        view.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(f => !f.IsInitOnly && DevValues.CanParse(f.FieldType))
            .OrderBy(f => f.MetadataToken);

    private static void FieldRow(GameObject row, Component view, FieldInfo field)
    {
        Label(Placed(row, "Label", new Rect(0, 0, 250, RowHeight)), field.Name, 24, Color.White, TextAnchor.MiddleLeft);
        var box = Placed(row, "Input", new Rect(260, 0, ContentWidth - 260, RowHeight));
        var background = box.AddComponent<Image>();
        background.Sprite = box.Scene.Resources.LoadSprite("ui/input");
        background.Type = ImageType.Sliced;
        if (background.Sprite == null)
            background.Color = Color.White;
        // The box is 450 wide (710 - 260); 16 of padding on both sides leaves 418, which is 710 -
        // 292.
        var text = Label(Placed(box, "Text", new Rect(16, 0, ContentWidth - 292, RowHeight)), "", 24, Ink, TextAnchor.MiddleLeft);
        var hint = Label(Placed(box, "Placeholder", new Rect(16, 0, ContentWidth - 292, RowHeight)), DevValues.Hint(field.FieldType), 22,
            new Color(0.45f, 0.5f, 0.6f, 1f), TextAnchor.MiddleLeft);
        var input = box.AddComponent<InputField>();
        input.TextComponent = text;
        input.Placeholder = hint;
        input.CharacterLimit = 64;
        // Shows the view's current value before the handler below is attached, and without
        // notifying, so that building the row never writes to the field.
        input.SetTextWithoutNotify(DevValues.Show(field.GetValue(view)));
        // Runs on each edit. Text that does not parse turns red and leaves the field at its last
        // good value: a uint holding 5 stays 5 while "5x" stands in the box.
        input.ValueChanged += typed =>
        {
            var ok = DevValues.TryParse(field.FieldType, typed, out var value);
            if (ok)
                field.SetValue(view, value);
            text.Color = ok ? Ink : Color.Parse("#D9433B");
        };
    }

    /// <summary>
    /// The method is looked up by name on the target's components, so it must match a handler there
    /// exactly. The object needs its size set beforehand, since the caption is measured from
    /// SizeDelta.
    /// </summary>
    private static void AddButton(GameObject go, string caption, string sprite, GameObject target, string method)
    {
        var image = go.AddComponent<Image>();
        image.Sprite = go.Scene.Resources.LoadSprite(sprite);
        image.Type = ImageType.Sliced;
        // Without the sprite a plain blue keeps the button visible.
        if (image.Sprite == null)
            image.Color = Color.Parse("#3D8FE0");
        go.AddComponent<Button>().OnClick.Add(new ButtonAction { Target = target, Method = method });
        var size = go.RectTransform.SizeDelta;
        var label = Label(Placed(go, "Label", new Rect(4, 6, size.X - 8, size.Y - 6)), caption, 24, Color.White, TextAnchor.MiddleCenter);
        // Keeps the caption from catching the pointer in place of the button's image beneath it.
        label.RaycastTarget = false;
    }

    /// <summary>A full-width row whose top edge lies <paramref name="top"/> below its parent's top.</summary>
    private static GameObject Row(GameObject parent, string name, float top, float height)
    {
        var go = new GameObject(name, parent);
        go.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        // Negated because y points up while top counts downwards: a top of 10 lies at -10.
        go.RectTransform.AnchoredPosition = new Vector2(0, -top);
        go.RectTransform.SizeDelta = new Vector2(ContentWidth, height);
        return go;
    }

    /// <summary>A rect from the parent's lower-left corner, y up.</summary>
    private static GameObject Placed(GameObject parent, string name, Rect r)
    {
        var go = new GameObject(name, parent);
        // With both anchors and the pivot in one corner, AnchoredPosition is the rect's lower-left
        // corner and SizeDelta its true size, which AddButton relies on.
        go.RectTransform.SetAnchors(Vector2.Zero, Vector2.Zero, Vector2.Zero);
        go.RectTransform.AnchoredPosition = new Vector2(r.X, r.Y);
        go.RectTransform.SizeDelta = new Vector2(r.Width, r.Height);
        return go;
    }

    private static Text Label(GameObject go, string content, int size, Color color, TextAnchor alignment)
    {
        var text = go.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Style = FontStyle.Bold;
        text.Alignment = alignment;
        // Long captions such as method names run past their box on one line; callers that need
        // wrapping change this on the returned text.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return text;
    }
}

/// <summary>How the harness's typed values are read and shown.</summary>
public static class DevValues
{
    /// <summary>
    /// Decides which fields get an input row. A type added here needs a branch in TryParse too, or
    /// whatever is typed for it is refused.
    /// </summary>
    public static bool CanParse(Type type) =>
        type == typeof(uint) || type == typeof(string) || type == typeof(EGameType) || type == typeof(Vector2);

    public static string Hint(Type type) =>
        type == typeof(uint) ? "0" : type == typeof(EGameType) ? "number or name" : type == typeof(Vector2) ? "x, y" : "text";

    /// <summary>
    /// Writes what TryParse can read back: the vector (1.5, 2) becomes "1.5, 2", with the invariant
    /// culture keeping a decimal comma from clashing with the separator. The game type's arm must
    /// precede the general one, which would give its name instead of its number.
    /// </summary>
    public static string Show(object? value) => value switch
    {
        null => "",
        Vector2 v => string.Create(CultureInfo.InvariantCulture, $"{v.X}, {v.Y}"),
        EGameType t => ((int)t).ToString(CultureInfo.InvariantCulture),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>An empty text reads as the type's default (null for a text).</summary>
    public static bool TryParse(Type type, string typed, out object? value)
    {
        typed = typed.Trim();
        // Stays null on each path that returns false, so a caller must check the result before
        // using the value.
        value = null;
        if (type == typeof(string))
        {
            value = typed.Length == 0 ? null : typed;
            return true;
        }
        if (type == typeof(uint))
        {
            // NumberStyles.None takes digits alone: "-1", "+1" and "1,000" fail, as does
            // 4294967296, one above the largest uint.
            var ok = typed.Length == 0 || uint.TryParse(typed, NumberStyles.None, CultureInfo.InvariantCulture, out _);
            value = typed.Length == 0 ? 0u : ok ? uint.Parse(typed, NumberStyles.None, CultureInfo.InvariantCulture) : null;
            return ok;
        }
        if (type == typeof(EGameType))
        {
            if (typed.Length == 0)
            {
                value = EGameType.None;
                return true;
            }
            // A number counts only if the enum defines it; casting alone would let through values
            // that name no game type.
            if (int.TryParse(typed, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && Enum.IsDefined(typeof(EGameType), number))
            {
                value = (EGameType)number;
                return true;
            }
            // Enum.TryParse also reads signed numbers and comma-separated names, which it
            // combines, so IsDefined checks the outcome. Digits alone were settled by the check
            // above and are kept out here.
            if (!typed.All(char.IsAsciiDigit) && Enum.TryParse<EGameType>(typed, ignoreCase: true, out var named) && Enum.IsDefined(named))
            {
                value = named;
                return true;
            }
            return false;
        }
        if (type == typeof(Vector2))
        {
            var parts = typed.Split(',');
            // Exactly two parts, so "1" and "1,2,3" fail. NumberStyles.Float allows spaces around
            // each number, which the ", " written by Show needs.
            if (parts.Length == 2
                && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
            {
                value = new Vector2(x, y);
                return true;
            }
            return false;
        }
        return false;
    }
}

/// <summary>The mock server switch: registers every mock, after which no mocked call reaches the servers.</summary>
public sealed class DevMocks : Component
{
    /// <summary>
    /// Public, void and without parameters, which is what makes Handlers give it a button; its name
    /// is the caption.
    /// </summary>
    public void RegisterAllMocks() => XMocks.RegisterAll();
}

/// <summary>Shows and hides the harness panel.</summary>
public sealed class DevToggle : Component
{
    public void Switch() => GameObject.SetActive(!GameObject.ActiveSelf);
}

/// <summary>Shows the test button's "Normal" parameter.</summary>
public sealed class DevParameter : Component
{
    private Animator? m_animator;
    private Text? m_text;

    public void Bind(Animator animator, Text text)
    {
        m_animator = animator;
        m_text = text;
        // Fills the text at once, without waiting for the next Update.
        Show();
    }

    /// <summary>
    /// Polls each frame, as nothing here announces a change of the parameter; before Bind, Show
    /// does nothing.
    /// </summary>
    protected override void Update() => Show();

    private void Show()
    {
        if (m_text != null && m_animator != null)
            m_text.Content = "Normal: " + (m_animator.GetBool(XTestButton.NormalParameter) ? "true" : "false");
    }
}

/// <summary>
/// Turns the client's log back on once the entry component has switched it off, and keeps the last lines
/// on screen while still writing them to the console.
/// </summary>
public sealed class DevLog : Component, ILogConsole
{
    private const int Kept = 5;
    private readonly Queue<string> m_lines = new();
    /// <summary>
    /// The console that was in place before this one; lines are passed on to it, and null means
    /// there is none.
    /// </summary>
    private ILogConsole? m_next;
    private bool m_opened;
    /// <summary>
    /// Set by Keep and cleared by Update, so many lines logged within one frame cost a single
    /// rebuild of the text.
    /// </summary>
    private bool m_changed;

    public Text? Lines { get; set; }

    protected override void Awake()
    {
        // Were this component already the console, keeping it as the next one would make each log
        // call itself without end.
        m_next = XLog.Console == this ? null : XLog.Console;
        XLog.Console = this;
    }

    protected override void Update()
    {
        // Done once, in the first Update and not in Awake, to come after the entry component's
        // switch-off. If the log is closed again later, it stays closed.
        if (!m_opened)
        {
            m_opened = true;
            XLog.OpenLog(XLog.LogType.All);
        }
        // While Lines is unset the flag stays up, so lines logged before then still appear once it
        // is assigned.
        if (m_changed && Lines != null)
        {
            m_changed = false;
            Lines.Content = string.Join("\n", m_lines);
        }
    }

    /// <summary>
    /// Keeps the line for the screen, then forwards it unshortened. The warning and error versions
    /// do the same at their own level, which the screen does not show.
    /// </summary>
    public void Log(string line, object? context)
    {
        Keep(line);
        m_next?.Log(line, context);
    }

    public void LogWarning(string line, object? context)
    {
        Keep(line);
        m_next?.LogWarning(line, context);
    }

    public void LogError(string line, object? context)
    {
        Keep(line);
        m_next?.LogError(line, context);
    }

    private void Keep(string line)
    {
        // Update joins the lines with breaks of its own, so one left at the end would show as an
        // empty row.
        var shown = line.TrimEnd('\n');
        // Caps an entry at 120 characters: 120 pass unchanged, while 121 become the first 117 plus
        // three dots.
        if (shown.Length > 120)
            shown = shown[..117] + "...";
        m_lines.Enqueue(shown);
        // Drops the oldest first, so a sixth line pushes out the first.
        while (m_lines.Count > Kept)
            m_lines.Dequeue();
        m_changed = true;
    }
}
