using System.Text.RegularExpressions;
using Quiz.Tests.Shared;

namespace Quiz.Client.Tests.Framework;

/// <summary>
/// The client's folders are its layers: each folder is one namespace, and a layer names only the classes of
/// the layers below it. Class names are unique across the client (registries find classes by them), so a
/// name declared in a higher folder that a file uses is a reach upward. Those the game's design makes are
/// listed below, and src/Client/README.md says why each is there.
/// </summary>
public partial class LayerTests
{
    // Folder (and namespace), and the folders below it.
    private static readonly (string Folder, string Layer, string[] Below)[] s_layers =
    [
        ("framework", "Framework", []),
        ("widgets", "Widgets", ["framework"]),
        ("state", "State", ["framework"]),
        ("platform", "Platform", ["framework", "state"]),
        ("net", "Net", ["framework", "widgets", "state", "platform"]),
        ("screens", "Screens", ["framework", "widgets", "state", "platform", "net"]),
        ("app", "App", ["framework", "widgets", "state", "platform", "net", "screens"]),
    ];

    // The static access class: every layer reaches the managers, models, commands and events through it.
    private const string AccessClass = "XGame";

    // The other upward reaches, by file (or folder, ending in "/") and the class it names.
    private static readonly HashSet<(string Where, string Class)> s_upward =
    [
        ("widgets/table/XTableRefresh.cs", "XRefreshGameListNetCommand"), // the refresh header asks for the list itself
        ("state/XBehaviorService.cs", "XGameListNetCommand"), // a login starts the lobby chain
        ("state/XBehaviorService.cs", "XGetChallengeNetCommand"), // an invitation link asks for its challenge
        ("state/XBehaviorService.cs", "XPromptBoxPanel"), // a failed social login prompts
        ("net/", "XPromptBoxPanel"), // server errors and some replies prompt
        ("net/XTestTools.cs", "XStartCommand"), // the developer start-up is a kind of start-up command
    ];

    [Fact]
    public void EachFolderIsOneNamespaceThatNamesOnlyTheLayersBelow()
    {
        var root = Path.Combine(SourceReading.RepositoryRoot(), "src", "Client");
        var files = s_layers
            .SelectMany(l => Directory.EnumerateFiles(Path.Combine(root, l.Folder), "*.cs", SearchOption.AllDirectories)
                .Select(path => (Layer: l, File: Path.GetRelativePath(root, path).Replace('\\', '/'),
                    Source: SourceReading.StripCommentsAndStrings(File.ReadAllText(path)))))
            .ToList();
        var folderOf = new Dictionary<string, string>(StringComparer.Ordinal);
        var wrong = new List<string>();
        foreach (var (layer, file, source) in files)
        {
            foreach (var type in SourceReading.TopLevelTypes([(layer.Folder, source)]).Keys)
            {
                if (!folderOf.TryAdd(type, layer.Folder) && folderOf[type] != layer.Folder)
                    wrong.Add($"{type} is declared in two layers");
            }
        }

        var seen = new HashSet<(string, string)>();
        foreach (var (layer, file, source) in files)
        {
            var declared = NamespaceLine().Match(source);
            if (!declared.Success || declared.Groups[1].Value != "Quiz.Client." + layer.Layer)
                wrong.Add($"{file} declares {(declared.Success ? declared.Groups[1].Value : "no namespace")}, not Quiz.Client.{layer.Layer}");
            foreach (var name in Word().Matches(source).Select(m => m.Value).Distinct())
            {
                if (!folderOf.TryGetValue(name, out var folder) || folder == layer.Folder || layer.Below.Contains(folder)
                    || name == AccessClass)
                {
                    continue;
                }

                var listed = s_upward.FirstOrDefault(u => u.Class == name && (u.Where == file || (u.Where.EndsWith('/') && file.StartsWith(u.Where, StringComparison.Ordinal))));
                if (listed != default)
                    seen.Add(listed);
                else
                    wrong.Add($"{file} ({layer.Folder}) names {name} of {folder}");
            }
        }

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        Assert.True(seen.SetEquals(s_upward), "Listed upward reaches that no longer happen: " + string.Join(", ", s_upward.Except(seen)));
    }

    [Fact]
    public void NoCodeOutsideTheLayerFolders()
    {
        var root = Path.Combine(SourceReading.RepositoryRoot(), "src", "Client");
        var folders = s_layers.Select(l => l.Folder).ToHashSet();
        var outside = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/'))
            .Where(p => !p.StartsWith("obj/", StringComparison.Ordinal) && !p.StartsWith("bin/", StringComparison.Ordinal))
            .Where(p => !folders.Contains(p.Split('/')[0]))
            .ToList();
        Assert.Empty(outside);
    }

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"\b[A-Za-z_]\w*\b")]
    private static partial Regex Word();
}
