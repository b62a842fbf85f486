using System.Text;
using System.Text.RegularExpressions;

namespace Quiz.Engine.Tests;

/// <summary>
/// The engine's folders share one namespace, so the compiler lets any folder name any other's types; this reads
/// the sources and keeps the lower folders from naming the types of those built on them (src/Engine/README.md).
/// </summary>
public sealed partial class FolderLayeringTests
{
    // (folder, folder whose types it must not name)
    private static readonly (string From, string To)[] Forbidden =
    [
        ("Core", "UI"), ("Core", "Layouts"), ("Core", "Tweens"), ("Core", "Animation"),
        ("UI", "Layouts"),
        ("Resources", "UI"), ("Resources", "Layouts"),
        ("Text", "UI"), ("Text", "Layouts"),
    ];

    [Fact]
    public void No_folder_names_a_type_of_a_folder_built_on_it()
    {
        var sources = EngineSources();
        var owners = TopLevelTypes(sources);
        var faults = new List<string>();
        foreach (var (from, to) in Forbidden)
        {
            foreach (var (file, names) in Named(sources, from, to, owners))
                faults.Add($"{from}/{file} names {string.Join(", ", names)} of {to}");
        }
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    [Fact]
    public void The_reading_sees_a_reference_that_is_allowed()
    {
        // Layouts sets click actions, so it names UI's ButtonAction: a reading that found nothing would prove nothing.
        var sources = EngineSources();
        var owners = TopLevelTypes(sources);
        Assert.Contains(Named(sources, "Layouts", "UI", owners), n => n.Names.Contains("ButtonAction"));
        // A member named like another folder's type is no reference to it (Text's own Layout property).
        Assert.DoesNotContain(Named(sources, "UI", "Layouts", owners), n => n.File == "Text.cs");
        Assert.Equal("Layouts", owners["Layout"]);
    }

    private sealed record Source(string Folder, string File, string Code);

    private static List<(string File, List<string> Names)> Named(List<Source> sources, string from, string to, Dictionary<string, string> owners)
    {
        var found = new List<(string, List<string>)>();
        foreach (var s in sources.Where(s => s.Folder == from))
        {
            var own = MemberDeclaration().Matches(s.Code).Select(m => m.Groups[1].Value).ToHashSet();
            var names = TypeLikeName().Matches(s.Code).Select(m => m.Value)
                .Where(n => !own.Contains(n) && owners.TryGetValue(n, out var folder) && folder == to)
                .Distinct().Order(StringComparer.Ordinal).ToList();
            if (names.Count > 0)
                found.Add((s.File, names));
        }
        return found;
    }

    private static List<Source> EngineSources()
    {
        var engine = Path.Combine(RepositoryRoot(), "src", "Engine");
        var sources = new List<Source>();
        foreach (var dir in Directory.GetDirectories(engine))
        {
            var folder = Path.GetFileName(dir);
            if (folder is "bin" or "obj")
                continue;
            foreach (var file in Directory.GetFiles(dir, "*.cs", SearchOption.AllDirectories))
                sources.Add(new Source(folder, Path.GetRelativePath(dir, file).Replace('\\', '/'), StripCommentsAndStrings(File.ReadAllText(file))));
        }
        Assert.Contains(sources, s => s.Folder == "Core");
        Assert.Contains(sources, s => s.Folder == "UI");
        return sources;
    }

    // Types declared outside any other type (nested ones are private to their file): name -> folder.
    private static Dictionary<string, string> TopLevelTypes(List<Source> sources)
    {
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var s in sources)
        {
            int top = FileScopedNamespace().IsMatch(s.Code) ? 0 : 1;
            foreach (Match m in TypeDeclaration().Matches(s.Code))
            {
                if (Depth(s.Code, m.Index) == top)
                    owners[m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value] = s.Folder;
            }
        }
        return owners;
    }

    private static int Depth(string code, int end)
    {
        int depth = 0;
        for (int i = 0; i < end; i++)
        {
            if (code[i] == '{')
                depth++;
            else if (code[i] == '}')
                depth--;
        }
        return depth;
    }

    /// <summary>The code with comments removed and string and character literals emptied (the holes of
    /// interpolated strings kept, since they are code).</summary>
    internal static string StripCommentsAndStrings(string src)
    {
        var sb = new StringBuilder(src.Length);
        int i = 0;
        while (i < src.Length)
        {
            if (At(src, i, "//"))
            { i = src.IndexOf('\n', i) is var n && n >= 0 ? n : src.Length; continue; }
            if (At(src, i, "/*"))
            { i = src.IndexOf("*/", i + 2, StringComparison.Ordinal) is var n && n >= 0 ? n + 2 : src.Length; continue; }
            if (src[i] == '\'')
            { i = SkipQuoted(src, i + 1, '\''); sb.Append("' '"); continue; }
            int start = i;
            bool interpolated = false, verbatim = false;
            while (i < src.Length && (src[i] == '$' || src[i] == '@'))
            {
                interpolated |= src[i] == '$';
                verbatim |= src[i] == '@';
                i++;
            }
            if (i >= src.Length || src[i] != '"')
            {
                if (i == start)
                    i++;
                sb.Append(src, start, i - start);
                continue;
            }
            int quotes = 0;
            while (i + quotes < src.Length && src[i + quotes] == '"')
                quotes++;
            sb.Append(' ');
            if (quotes >= 3)
                i = SkipRaw(src, i + quotes, quotes, interpolated, sb);
            else if (quotes == 2 && !verbatim)
                i += 2; // ""
            else
                i = SkipString(src, i + 1, verbatim, interpolated, sb);
            sb.Append(' ');
        }
        return sb.ToString();
    }

    private static bool At(string s, int i, string what) => string.CompareOrdinal(s, i, what, 0, what.Length) == 0;

    private static int SkipQuoted(string s, int i, char end)
    {
        while (i < s.Length && s[i] != end)
            i += s[i] == '\\' ? 2 : 1;
        return i + 1;
    }

    private static int SkipString(string s, int i, bool verbatim, bool interpolated, StringBuilder holes)
    {
        while (i < s.Length)
        {
            char c = s[i];
            if (!verbatim && c == '\\')
            { i += 2; continue; }
            if (c == '"')
            {
                if (verbatim && i + 1 < s.Length && s[i + 1] == '"')
                { i += 2; continue; }
                return i + 1;
            }
            if (interpolated && c == '{')
            {
                if (i + 1 < s.Length && s[i + 1] == '{')
                { i += 2; continue; }
                i = SkipHole(s, i + 1, holes);
                continue;
            }
            i++;
        }
        return i;
    }

    private static int SkipRaw(string s, int i, int quotes, bool interpolated, StringBuilder holes)
    {
        var end = new string('"', quotes);
        while (i < s.Length)
        {
            if (At(s, i, end))
                return i + quotes;
            if (interpolated && s[i] == '{')
            { i = SkipHole(s, i + 1, holes); continue; }
            i++;
        }
        return i;
    }

    // The code of an interpolation hole, up to its closing brace (a nested string in it is skipped).
    private static int SkipHole(string s, int i, StringBuilder holes)
    {
        int depth = 1;
        var code = new StringBuilder();
        while (i < s.Length && depth > 0)
        {
            if (s[i] == '"')
            { i = SkipString(s, i + 1, false, false, code); code.Append(' '); continue; }
            if (s[i] == '{')
                depth++;
            else if (s[i] == '}' && --depth == 0)
                break;
            code.Append(s[i]);
            i++;
        }
        holes.Append(' ').Append(StripCommentsAndStrings(code.ToString())).Append(' ');
        return i + 1;
    }

    [GeneratedRegex(@"^\s*namespace\s+[\w.]+\s*;", RegexOptions.Multiline)]
    private static partial Regex FileScopedNamespace();

    [GeneratedRegex(@"\b(?:class|struct|interface|enum|record)\s+([A-Z]\w*)|\bdelegate\s+[\w<>\[\]?,\s]+?\s([A-Z]\w*)\s*[<(]")]
    private static partial Regex TypeDeclaration();

    // A capitalised name not reached through a member access.
    [GeneratedRegex(@"(?<![\w.@])[A-Z]\w*\b")]
    private static partial Regex TypeLikeName();

    // A member the file declares (a property, field or method of the same name as another folder's type shadows it).
    [GeneratedRegex(@"\b(?:public|private|protected|internal)\b[^;{}()=\n]*?\b([A-Z]\w*)\s*(?:[{;=(]|=>)")]
    private static partial Regex MemberDeclaration();

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quiz.slnx")))
                return dir.FullName;
        }

        throw new DirectoryNotFoundException("no Quiz.slnx above " + AppContext.BaseDirectory);
    }
}
