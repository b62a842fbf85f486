/*
 * Lays out the shipped panel files without running their behaviour and measures where the glyphs'
 * ink really falls. The main test runs once per panel: it sizes the row templates, fills in the
 * longest values, then checks each text against its own box, its row and its masks, and finally
 * compares the texts of each row in pairs. Two smaller tests cover how a long title is shortened
 * and how the bank's questions wrap. Ink is measured from the text's top left with y down, and
 * World turns it into scene coordinates before anything is compared with other objects.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Quiz.Engine;
using Quiz.Engine.Testing;
using StbTrueTypeSharp;

namespace Quiz.Client.Tests;

/// <summary>
/// Every shipped panel and list row laid out at the reference size with the longest values a player can
/// give its texts: no text's ink leaves its own rect, the row it belongs to or a mask above it, and no two
/// texts of one row overlap.
/// </summary>
public class PanelTextFitTests
{
    // The longest values: titles of 30 characters, slogans of 50, feedback of 150, names of 12 (ideographs,
    // the widest characters), and seven-digit currencies.
    private const string Title = "知识大挑战知识大挑战知识大挑战知识大挑战知识大挑战知识大挑战";
    private const string Slogan = "每天进步一点点知识就是力量学无止境加油今天也要开开心心地学习新知识明天会更好坚持就是胜利一起努力吧朋";
    private const string Name = "欧阳小明同学爱答题的王者";
    private const string Money = "9999999";
    /// <summary>
    /// Eighteen characters repeated nine times make 162, cut to 150. Static fields are initialised
    /// in the order they are written, so this must stay above Values; below it, the table would
    /// hold null here and the text would keep its stored content.
    /// </summary>
    private static readonly string Feedback = string.Concat(Enumerable.Repeat("这道题的答案好像不对请再核实一下谢谢", 9))[..150];

    // Panel, text path below the panel, and the longest value it shows.
    private static readonly (string Panel, string Path, string Value)[] Values =
    [
        ("MainPanel", "List/Templates/GameCell/Name", Title),
        ("MainPanel", "List/Templates/GameCell/Message", "第 9999 回合"),
        ("MainPanel", "List/Templates/GameCell/Time", Name + "发起的挑战"),
        ("MainPanel", "List/Templates/GameCell/Score", "99:59:59"),
        ("MainPanel", "Currency/Gold/Value", Money),
        ("MainPanel", "Currency/Diamond/Value", Money),
        ("MainPanel", "Currency/Life/Value", "5"),
        ("MainPanel", "Currency/Life/LeftTime", "19:59"),
        ("ChallengeAnswerPanel", "Head/Title1", Title),
        ("ChallengeAnswerPanel", "Head/Title2", "12/12 - 99:59"),
        ("ChallengeAnswerPanel", "Head/Gold/Text", Money),
        ("ChallengeAfterAnswerPanel", "Head/Title1", Title),
        ("ChallengeAfterAnswerPanel", "Head/Title2", "12/12 - 99:59"),
        ("ChallengeAfterAnswerPanel", "Author/Name", Name),
        ("ChallengeAfterAnswerPanel", "Author/Slogan", Slogan),
        ("AfterAnswerPanel", "Author/Name", Name),
        ("AfterAnswerPanel", "Author/Slogan", Slogan),
        ("AnswerPanel", "Head/Gold/Text", Money),
        ("ChallengeRankPanel", "Table/Templates/Participant/Name", Name),
        ("ReceiveOrRefuseChallengePanel", "Card/Name", Title),
        ("ReceiveOrRefuseChallengePanel", "Card/Person", Name + "发起的挑战"),
        ("DataPanel", "Head/Name", Name),
        ("DataPanel", "Head/Remarks", Slogan),
        ("DataPanel", "Viewport/Pages/Social/Templates/Cell/Name", Name),
        // The challenge card names no challenge: it counts them.
        ("DataPanel", "Viewport/Pages/Perform/Templates/ChallengeCell/Title", "参加挑战 4294967295 次"),
        ("FriendPanel", "List/Templates/Cell/Name", Name),
        ("RankPanel", "Content/Answered/Templates/Entry/Name", Name),
        ("RankPanel", "Content/Level/Templates/Entry/Name", Name),
        ("RolePanel", "Info/Name", Name),
        ("SettingPanel", "Info/Name", Name),
        ("GamePlayPanel", "TopBar/Gold/Amount", Money),
        ("GamePlayPanel", "Players/Info1/Name", Name),
        ("GamePlayPanel", "Players/Info2/Name", Name),
        ("SettlePanel", "Card/Player1/Name", Name),
        ("SettlePanel", "Card/Player2/Name", Name),
        ("SelectRolePanel", "Card/Chosen/Name", Name),
        ("SelectBoxPanel", "Box/Name", Name),
        ("EditNotesPanel", "Card/Input/Text", Slogan),
        ("DoubtMessagePanel", "Card/Input/Text", Feedback),
        ("NameChallengePanel", "Card/Input/Text", Title),
    ];

    // List rows whose size the list gives them at run time: panel, row template, height (the list's width).
    private static readonly (string Panel, string Path, float Height)[] Rows =
    [
        ("MainPanel", "List/Templates/StartCell", 132),
        ("MainPanel", "List/Templates/EmptyCell", 186),
        ("MainPanel", "List/Templates/GameCell", XMainTableData.RowHeight),
        ("MainPanel", "List/Templates/BankCell", 160),
        ("MainPanel", "List/Templates/Head", XMainTableData.HeadHeight),
        ("DataPanel", "Viewport/Pages/Social/Templates/Head", XSocialRoleTableData.HeadHeight),
        ("DataPanel", "Viewport/Pages/Social/Templates/Cell", XSocialRoleTableData.RowHeight),
        ("DataPanel", "Viewport/Pages/Perform/Templates/LevelCell", 320),
        ("DataPanel", "Viewport/Pages/Perform/Templates/BattleCell", 240),
        ("DataPanel", "Viewport/Pages/Perform/Templates/ChallengeCell", 230),
        ("DataPanel", "Viewport/Pages/Perform/Templates/ResultCell", 240),
        ("DataPanel", "Viewport/Pages/Perform/Templates/CategoryCell", 240),
    ];

    // Texts drawn over each other on purpose (an outline under its text, one of two shown at a time).
    private static readonly (string Panel, string First, string Second)[] Stacked =
    [
        ("ChallengeRankPanel", "Table/Templates/Participant/RankOutline", "Table/Templates/Participant/Rank"),
        ("ChallengeRankPanel", "Table/Templates/Participant/Time", "Table/Templates/Participant/Wait"),
        ("DataPanel", "Viewport/Pages/Social/Text1", "Viewport/Pages/Social/Text2"),
    ];

    /// <summary>
    /// Found once, when the class is first used.
    /// </summary>
    private static readonly string ResourceRoot = FindResourceRoot();

    /// <summary>
    /// One case per panel file, so a new panel is tested without being listed. Sorting keeps the
    /// order of the cases independent of the file system.
    /// </summary>
    public static TheoryData<string> Panels()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(ResourceRoot, "Panels"), "*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void Every_text_stays_in_its_box_its_row_and_its_masks_with_the_longest_values(string panel)
    {
        using var host = new HeadlessHost(ResourceRoot);
        var language = Language();
        // Held inactive: the layout alone, none of the panel's behaviour runs.
        var holder = new GameObject("Holder", host.Canvas);
        // Stretched over the canvas, so the panel is laid out against the full reference size.
        holder.RectTransform.Stretch();
        holder.SetActive(false);
        var file = Path.Combine(ResourceRoot, "Panels", panel + ".json");
        // The holder is already inactive at this point, so the panel's components are created
        // under an inactive parent.
        var root = Layout.Parse(File.ReadAllBytes(file), panel).Instantiate(host.Scene, holder);

        foreach (var (_, path, height) in Rows.Where(r => r.Panel == panel))
        {
            // A row that was renamed or removed stops the test here and doesn't go unmeasured.
            var row = root.Find(path) ?? throw new InvalidOperationException($"{panel}: no row {path}");
            // The row's parent is the Templates holder and the parent of that is the list, whose
            // width the row takes.
            float width = row.Parent!.Parent!.RectTransform.LocalRect.Width;
            // With all anchors on one point, SizeDelta is the row's full size and not an addition
            // to its parent's.
            row.RectTransform.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
            row.RectTransform.AnchoredPosition = Vector2.Zero;
            row.RectTransform.SizeDelta = new Vector2(width, height);
        }

        // An input field draws its text only inside the text's rect, and its placeholder only while it is empty.
        var fields = new List<InputField>();
        // Everything sits under the inactive holder, so without includeInactive nothing would be
        // found.
        root.GetComponentsInChildren(fields, includeInactive: true);
        var clipped = fields.Select(f => f.TextComponent).OfType<Text>().ToHashSet();
        // Maps a placeholder to the typed text of the same field, so the overlap check can
        // recognise the pair.
        var placeholders = fields.Where(f => f.Placeholder is Text).ToDictionary(f => (Text)f.Placeholder!, f => f.TextComponent);

        var texts = new List<Text>();
        root.GetComponentsInChildren(texts, includeInactive: true);
        var faults = new List<string>();
        var placed = new List<(Text Text, string Path, string Row, Rect Ink, bool Shown)>();
        foreach (var text in texts)
        {
            var path = Relative(root, text.GameObject);
            // With no match, FirstOrDefault gives an empty tuple whose Value is null. The content
            // is then chosen in this order: the listed longest value, the label's Chinese text, or
            // what the panel file stores.
            var value = Values.FirstOrDefault(v => v.Panel == panel && v.Path == path).Value;
            if (value == null && text.GameObject.GetComponent<XI18NLabel>() is { } label && language.TryGetValue(label.m_key, out var said))
                value = said;
            if (value != null)
                text.Content = value;
            // A text that draws nothing can neither leave a box nor overlap another.
            if (Ink(text) is not { } ink)
                continue;
            var box = text.RectTransform.LocalRect;
            // What the field cuts off is never seen, so only the visible part goes on to the
            // checks.
            if (clipped.Contains(text))
                ink = Clip(ink, new Rect(0, 0, box.Width, box.Height));
            // Compared in the text's own space, where its box starts at 0, 0.
            if (!Inside(new Rect(0, 0, box.Width, box.Height), ink))
                faults.Add($"{path}: \"{Short(text)}\" {Describe(ink)} leaves its own box {box.Width:0}x{box.Height:0}");
            var world = World(text, ink);
            var rowObject = RowOf(root, text.GameObject);
            // Walks from the text's parent up to and including the panel, stopping before the
            // holder.
            for (var up = text.GameObject.Parent; up != null && up != holder; up = up.Parent)
            {
                bool isRow = up == rowObject;
                // Only two kinds of ancestor set a limit: one with an enabled mask, and the row
                // the text belongs to. The others may be smaller than the text.
                if (up.GetComponent<RectMask>() is not { Enabled: true } && !isRow)
                    continue;
                // A text whose box lies wholly outside is content moved out of view (another page, a strip
                // that slides in, a header shown while pulling): only one seen there must stay inside.
                var bounds = up.RectTransform.WorldRect;
                if (!Overlap(bounds, text.RectTransform.WorldRect))
                    continue;
                if (!Inside(bounds, world))
                    faults.Add($"{path}: \"{Short(text)}\" leaves {(isRow ? "its row" : "the mask")} {Relative(root, up)}");
            }
            // Texts in a list row are grouped by that row however deep they lie; the others are
            // grouped by their direct parent and so compared only with siblings.
            placed.Add((text, path, rowObject == null ? Relative(root, text.GameObject.Parent!) : Relative(root, rowObject), world, ShownInLayout(text.GameObject, root)));
        }

        // Texts stored hidden are left out, since they aren't on screen together with the others
        // when the panel opens.
        foreach (var group in placed.Where(p => p.Shown).GroupBy(p => p.Row))
        {
            var row = group.ToList();
            for (int i = 0; i < row.Count; i++)
            {
                // Starting at i + 1 visits each pair once and never compares a text with itself.
                for (int j = i + 1; j < row.Count; j++)
                {
                    // Either text may come first in the hierarchy, so the pair is looked up both
                    // ways round.
                    if (Stacked.Any(s => s.Panel == panel && ((s.First == row[i].Path && s.Second == row[j].Path) || (s.First == row[j].Path && s.Second == row[i].Path))))
                        continue;
                    // The same in both directions for a placeholder and its typed text. The second
                    // lookup reuses t, which is fine because each comparison directly follows its
                    // own lookup.
                    if (placeholders.TryGetValue(row[i].Text, out var t) && t == row[j].Text
                        || placeholders.TryGetValue(row[j].Text, out t) && t == row[i].Text)
                    {
                        continue;
                    }

                    if (Overlap(row[i].Ink, row[j].Ink))
                        faults.Add($"{row[i].Path} \"{Short(row[i].Text)}\" and {row[j].Path} \"{Short(row[j].Text)}\" overlap");
                }
            }
        }
        // Faults are collected and reported together, so one run shows everything wrong with the
        // panel.
        Assert.True(faults.Count == 0, $"{panel}:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void A_long_challenge_title_reads_the_same_on_the_question_head_and_the_after_answer_head()
    {
        // Mixes wide ideographs with narrow letters, so the cut depends on measured widths and not
        // on a count of characters.
        const string title = "周五挑战Friday夜场ABCDEFGHIJKLMNOPQR";
        using var host = new HeadlessHost(ResourceRoot);
        // Puts the title into a panel's head and returns the characters that were laid out, read
        // from the glyphs because Content would still give the whole title.
        string Shown(string panel)
        {
            var holder = new GameObject("Holder", host.Canvas);
            holder.RectTransform.Stretch();
            holder.SetActive(false);
            var root = Layout.Parse(File.ReadAllBytes(Path.Combine(ResourceRoot, "Panels", panel + ".json")), panel).Instantiate(host.Scene, holder);
            var text = root.Find("Head/Title1")!.GetComponent<Text>()!;
            text.Content = title;
            Assert.True(Ink(text)!.Value.Width <= text.RectTransform.LocalRect.Width, $"{panel}: the title leaves its place");
            return string.Concat(text.Layout.Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint)));
        }
        var question = Shown("ChallengeAnswerPanel");
        // Makes sure the title really was shortened; otherwise the comparison below would say
        // nothing about where the two heads cut it.
        Assert.EndsWith("…", question);
        Assert.Equal(question, Shown("ChallengeAfterAnswerPanel"));
    }

    [Theory]
    [InlineData("AnswerPanel", "Topic/Text")]
    [InlineData("ChallengeAnswerPanel", "Topic/Text")]
    [InlineData("AfterAnswerPanel", "Card/Question")]
    [InlineData("ChallengeAfterAnswerPanel", "Card/Question")]
    [InlineData("ViewProblemPanel", "Card/Question")]
    public void No_question_of_the_bank_leaves_a_lone_character_on_its_last_line(string panel, string path)
    {
        using var host = new HeadlessHost(ResourceRoot);
        var holder = new GameObject("Holder", host.Canvas);
        holder.RectTransform.Stretch();
        holder.SetActive(false);
        var root = Layout.Parse(File.ReadAllBytes(Path.Combine(ResourceRoot, "Panels", panel + ".json")), panel).Instantiate(host.Scene, holder);
        var text = root.Find(path)!.GetComponent<Text>()!;
        // Two folders up from src/Client/Resources is src, so this is the bank under
        // src/Server/Data.
        var bank = Path.Combine(ResourceRoot, "..", "..", "Server", "Data", "questions.json");
        using var questions = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(bank));
        var lone = new List<string>();
        int wrapped = 0;
        foreach (var question in questions.RootElement.EnumerateArray())
        {
            text.Content = question.GetProperty("text").GetString()!;
            var layout = text.Layout;
            // A question on a single line has no last line to spoil.
            if (layout.Lines.Count < 2)
                continue;
            wrapped++;
            var last = layout.Lines[^1];
            int letters = 0;
            for (int g = last.FirstGlyph; g < last.FirstGlyph + last.GlyphCount; g++)
            {
                // Counts what reads as a character: a last line of "吗？" has one and is reported,
                // while "题吗？" has two and passes. The code point is converted to a string so that
                // characters beyond 16 bits are judged whole.
                if (!char.IsPunctuation(char.ConvertFromUtf32(layout.Glyphs[g].Codepoint), 0) && layout.Glyphs[g].Codepoint != ' ')
                    letters++;
            }

            if (letters < 2)
                lone.Add(text.Content);
        }
        // Without any wrapped question the check below would pass without testing anything.
        Assert.True(wrapped > 0, "no question wraps here");
        Assert.True(lone.Count == 0, $"{panel}: {lone.Count} of {wrapped} wrapped questions leave one character alone:\n" + string.Join("\n", lone));
    }

    // The union of the glyphs' ink boxes, from the text rect's top left (x right, y down); null when nothing is drawn.
    private static unsafe Rect? Ink(Text text)
    {
        var layout = text.Layout;
        // Starts inside out, so the first glyph sets all four edges and an untouched box can be
        // told from a real one at the end.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var g in layout.Glyphs)
        {
            // Glyph 0 is the font's glyph for a missing character. It is left out together with
            // the ordinary and the ideographic space (0x3000), which leave no ink.
            if (g.Glyph == 0 || g.Codepoint is ' ' or 0x3000)
                continue;
            var face = layout.Fonts.Faces[g.Face];
            int bx0, by0, bx1, by1;
            var info = face.Info;
            // Zero means the glyph has no outline, and the box values are then not to be used.
            if (StbTrueType.stbtt_GetGlyphBox(info, g.Glyph, &bx0, &by0, &bx1, &by1) == 0)
                continue;
            // Brings the font's design units to the size of the layout.
            float s = layout.FontSize * face.EmScale;
            x0 = MathF.Min(x0, g.X + bx0 * s);
            x1 = MathF.Max(x1, g.X + bx1 * s);
            // Font outlines have y up and the layout has y down, so the box is subtracted from the
            // baseline. With a baseline of 40 and s of 0.03, a glyph from -200 to 800 runs from 16
            // down to 46.
            y0 = MathF.Min(y0, g.Baseline - by1 * s);
            y1 = MathF.Max(y1, g.Baseline - by0 * s);
        }
        return x0 > x1 ? null : new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Turns ink measured from the top left into scene coordinates with y up. For a local rect at y
    /// -20 with height 40, ink at y 5 with height 10 has its lower edge at -20 + 40 - 5 - 10 = 5
    /// and its upper edge at 15.
    /// </summary>
    private static Rect World(Text text, Rect ink)
    {
        var r = text.RectTransform.LocalRect;
        var m = text.RectTransform.LocalToWorld;
        var a = Vector2.Transform(new Vector2(r.X + ink.X, r.Y + r.Height - ink.Y - ink.Height), m);
        var b = Vector2.Transform(new Vector2(r.X + ink.X + ink.Width, r.Y + r.Height - ink.Y), m);
        // A mirrored transform can swap the corners, and Rect needs the smaller one first.
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>
    /// The common part of two rects. Where they don't meet, width and height stop at 0 and don't
    /// turn negative.
    /// </summary>
    private static Rect Clip(Rect r, Rect box)
    {
        float x0 = MathF.Max(r.X, box.X), y0 = MathF.Max(r.Y, box.Y);
        float x1 = MathF.Min(r.X + r.Width, box.X + box.Width), y1 = MathF.Min(r.Y + r.Height, box.Y + box.Height);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    // Antialiased edges and rounding: half a unit either way is no fault.
    private static bool Inside(Rect box, Rect ink) =>
        ink.X >= box.X - 0.5f && ink.Y >= box.Y - 0.5f && ink.X + ink.Width <= box.X + box.Width + 0.5f && ink.Y + ink.Height <= box.Y + box.Height + 0.5f;

    /// <summary>
    /// They must share more than half a unit in both directions. A text ending at 10 and one
    /// starting at 9.6 only touch; starting at 9.4, they overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.X + 0.5f < b.X + b.Width && b.X + 0.5f < a.X + a.Width && a.Y + 0.5f < b.Y + b.Height && b.Y + 0.5f < a.Y + a.Height;

    // A list row: the object directly under a "Templates" holder.
    private static GameObject? RowOf(GameObject root, GameObject go)
    {
        // Starts at the object itself, so a text placed directly under Templates is its own row.
        // The nearest holder wins, and the search ends at the panel.
        for (var o = go; o != null && o != root; o = o.Parent)
        {
            if (o.Parent is { Name: "Templates" })
                return o;
        }

        return null;
    }

    // Shown when the panel opens: stored active up to the panel (a row template counts as shown).
    private static bool ShownInLayout(GameObject go, GameObject root)
    {
        // Reads each object's own flag, because the inactive holder makes everything below it
        // inactive in the scene.
        for (var o = go; o != null && o != root; o = o.Parent)
        {
            // Tested before the row's own flag, so a template stored inactive still counts as
            // shown. An inactive object inside the row has already returned false by then.
            if (o.Parent is { Name: "Templates" })
                return true;
            if (!o.ActiveSelf)
                return false;
        }
        return true;
    }

    /// <summary>
    /// The extra 1 skips the slash after the panel's path. The panel itself has no such slash, so
    /// it is answered separately.
    /// </summary>
    private static string Relative(GameObject root, GameObject go) => go == root ? "" : go.Path[(root.Path.Length + 1)..];

    private static string Short(Text text) => text.Content.Length > 12 ? text.Content[..12] + "…" : text.Content;

    private static string Describe(Rect r) => $"x {r.X:0.#}..{r.X + r.Width:0.#}, y {r.Y:0.#}..{r.Y + r.Height:0.#}";

    // The Chinese texts, keys with their values ("{@Key}" is another key's value; "{0}" is left as written).
    private static Dictionary<string, string> Language()
    {
        var values = new Dictionary<string, string>();
        foreach (var line in File.ReadAllLines(Path.Combine(ResourceRoot, "il8n", "Chinese.txt")))
        {
            // Skips comments, lines without a comma and lines that start with one. The pattern
            // also sets comma, which is therefore usable only past this check.
            if (line.StartsWith('#') || line.IndexOf(',') is not (> 0 and var comma))
                continue;
            // Splits at the first comma, so later ones stay in the value, and a written-out \n
            // becomes a line break.
            values[line[..comma]] = line[(comma + 1)..].Replace("\\n", "\n");
        }
        // The keys are copied first because the loop assigns to the dictionary. A reference to an
        // unknown key stays as written.
        foreach (var key in values.Keys.ToList())
            values[key] = Regex.Replace(values[key], @"\{@([^}]*)\}", m => values.GetValueOrDefault(m.Groups[1].Value, m.Value));
        return values;
    }

    private static string FindResourceRoot()
    {
        // Climbs from the folder of the test binaries to the one holding Quiz.slnx, so the tests
        // don't depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quiz.slnx")))
                return Path.Combine(dir.FullName, "src", "Client", "Resources");
        }

        // Thrown while the static field is being initialised, so a test run shows it inside a
        // TypeInitializationException.
        throw new DirectoryNotFoundException($"no Quiz.slnx above {AppContext.BaseDirectory}");
    }
}
