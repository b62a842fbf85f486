using System.Text.RegularExpressions;

namespace Quiz.Client.Tests.Framework;

/// <summary>
/// The client's folders are its layers: each folder is one namespace, and a layer names only the layers
/// below it. A file that reaches upward fails here unless the reach is one of the few listed below, each of
/// which the folder's README explains.
/// </summary>
public partial class LayerTests
{
    // Folder, its namespace, and the layers it may name.
    private static readonly (string Folder, string Layer, string[] Below)[] s_layers =
    [
        ("framework", "Framework", []),
        ("widgets", "Widgets", ["Framework"]),
        ("state", "State", ["Framework"]),
        ("platform", "Platform", ["Framework", "State"]),
        ("net", "Net", ["Framework", "Widgets", "State", "Platform"]),
        ("screens", "Screens", ["Framework", "Widgets", "State", "Platform", "Net"]),
        ("app", "App", ["Framework", "Widgets", "State", "Platform", "Net", "Screens"]),
    ];

    // The upward reaches the game's own design makes, file and layer named.
    private static readonly HashSet<(string File, string Layer)> s_upward =
    [
        ("framework/core/XGameFacade.cs", "App"), // the facade's start-up sends the start-up command
    ];

    [Fact]
    public void EachFolderIsOneLayerThatNamesOnlyTheLayersBelow()
    {
        var root = Path.Combine(RepoRoot(), "src", "Client");
        var wrong = new List<string>();
        var upwardSeen = new HashSet<(string, string)>();
        foreach (var (folder, layer, below) in s_layers)
        {
            foreach (var path in Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
            {
                var file = Path.GetRelativePath(root, path).Replace('\\', '/');
                var source = WithoutCommentsAndStrings(File.ReadAllText(path));
                var declared = NamespaceLine().Match(source);
                if (!declared.Success || declared.Groups[1].Value != "Quiz.Client." + layer)
                    wrong.Add($"{file} declares {(declared.Success ? declared.Groups[1].Value : "no namespace")}, not Quiz.Client.{layer}");
                foreach (var named in ClientNamespace().Matches(source).Select(m => m.Groups[1].Value).Distinct())
                {
                    if (named == layer || below.Contains(named))
                        continue;
                    if (s_upward.Contains((file, named)))
                        upwardSeen.Add((file, named));
                    else
                        wrong.Add($"{file} ({layer}) names Quiz.Client.{named}");
                }
            }
        }

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        Assert.True(upwardSeen.SetEquals(s_upward),
            "Listed upward reaches that no longer happen: " + string.Join(", ", s_upward.Except(upwardSeen)));
    }

    [Fact]
    public void NoFileOutsideTheLayerFolders()
    {
        var root = Path.Combine(RepoRoot(), "src", "Client");
        var folders = s_layers.Select(l => l.Folder).ToHashSet();
        var outside = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/'))
            .Where(p => !p.StartsWith("obj/", StringComparison.Ordinal) && !p.StartsWith("bin/", StringComparison.Ordinal))
            .Where(p => !folders.Contains(p.Split('/')[0]))
            .ToList();
        Assert.Empty(outside);
    }

    private static string WithoutCommentsAndStrings(string source) =>
        CommentOrString().Replace(source, m => m.Value.StartsWith('/') ? " " : "\"\"");

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quiz.slnx")))
                return dir.FullName;
        }

        throw new InvalidOperationException("Quiz.slnx not found above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    // A using directive, an alias or a qualified name: every way one layer can name another's types.
    [GeneratedRegex(@"\bQuiz\.Client\.(\w+)\b")]
    private static partial Regex ClientNamespace();

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:""""|[^""])*""|""(?:\\.|[^""\\\n])*""", RegexOptions.Singleline)]
    private static partial Regex CommentOrString();
}
