using System.Text;
using System.Text.RegularExpressions;

namespace Quiz.Tests.Shared;

/// <summary>
/// Reading the project's own C# sources for the layering checks: the code without its comments and string
/// texts (the code in interpolation holes kept), and the types each file declares at its top.
/// </summary>
public static partial class SourceReading
{
    /// <summary>
    /// The types declared outside any other type (nested ones are private to their file), each with the
    /// owner of the file it is declared in; the code is read as <see cref="StripCommentsAndStrings"/> leaves it.
    /// </summary>
    public static Dictionary<string, string> TopLevelTypes(IEnumerable<(string Owner, string Code)> sources)
    {
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var s in sources)
        {
            int top = FileScopedNamespace().IsMatch(s.Code) ? 0 : 1;
            foreach (Match m in TypeDeclaration().Matches(s.Code))
            {
                if (Depth(s.Code, m.Index) == top)
                    owners[m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value] = s.Owner;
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
    public static string StripCommentsAndStrings(string src)
    {
        var sb = new StringBuilder(src.Length);
        int i = 0;
        while (i < src.Length)
        {
            if (At(src, i, "//"))
            {
                i = src.IndexOf('\n', i) is var n && n >= 0 ? n : src.Length;
                continue;
            }
            if (At(src, i, "/*"))
            {
                i = src.IndexOf("*/", i + 2, StringComparison.Ordinal) is var n && n >= 0 ? n + 2 : src.Length;
                continue;
            }
            if (src[i] == '\'')
            {
                i = SkipQuoted(src, i + 1, '\'');
                sb.Append("' '");
                continue;
            }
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
            {
                i += 2;
                continue;
            }
            if (c == '"')
            {
                if (verbatim && i + 1 < s.Length && s[i + 1] == '"')
                {
                    i += 2;
                    continue;
                }
                return i + 1;
            }
            if (interpolated && c == '{')
            {
                if (i + 1 < s.Length && s[i + 1] == '{')
                {
                    i += 2;
                    continue;
                }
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
            {
                i = SkipHole(s, i + 1, holes);
                continue;
            }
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
            {
                i = SkipString(s, i + 1, false, false, code);
                code.Append(' ');
                continue;
            }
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

    /// <summary>The checkout the tests run from: the first folder above them that holds Quiz.slnx.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quiz.slnx")))
                return dir.FullName;
        }

        throw new DirectoryNotFoundException("no Quiz.slnx above " + AppContext.BaseDirectory);
    }
}
