using System.Text.RegularExpressions;
using Quiz.Tests.Shared;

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
        var owners = SourceReading.TopLevelTypes(sources.Select(s => (s.Folder, s.Code)));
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
        var owners = SourceReading.TopLevelTypes(sources.Select(s => (s.Folder, s.Code)));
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
        var engine = Path.Combine(SourceReading.RepositoryRoot(), "src", "Engine");
        var sources = new List<Source>();
        foreach (var dir in Directory.GetDirectories(engine))
        {
            var folder = Path.GetFileName(dir);
            if (folder is "bin" or "obj")
                continue;
            foreach (var file in Directory.GetFiles(dir, "*.cs", SearchOption.AllDirectories))
                sources.Add(new Source(folder, Path.GetRelativePath(dir, file).Replace('\\', '/'), SourceReading.StripCommentsAndStrings(File.ReadAllText(file))));
        }
        Assert.Contains(sources, s => s.Folder == "Core");
        Assert.Contains(sources, s => s.Folder == "UI");
        return sources;
    }



    // A capitalised name not reached through a member access.
    [GeneratedRegex(@"(?<![\w.@])[A-Z]\w*\b")]
    private static partial Regex TypeLikeName();

    // A member the file declares (a property, field or method of the same name as another folder's type shadows it).
    [GeneratedRegex(@"\b(?:public|private|protected|internal)\b[^;{}()=\n]*?\b([A-Z]\w*)\s*(?:[{;=(]|=>)")]
    private static partial Regex MemberDeclaration();

}
