/*
 * Finds the names of sprites, sounds and clips by reading source text and JSON, without running
 * the client. InCode matches regular expressions line by line, InLayouts walks object trees and
 * uses reflection on component types to tell what a member names, and InClips asks the clip parser
 * for its sprites. Each returns a list of references with file and line, repeats included, which
 * Exists then turns into a path under the resource root. The scans share no state, so they can run
 * in any order.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Quiz.Engine;

namespace Quiz.Client.Tests.Assets;

/// <summary>
/// The kind selects folder and extension in Exists, where whatever is neither Sprite nor Sound is
/// looked up as a clip.
/// </summary>
public enum AssetKind { Sprite, Sound, Clip }

/// <summary>One name of a resource, and where it was found ("file:line").</summary>
public sealed record AssetReference(AssetKind Kind, string Name, string Where)
{
    /// <summary>
    /// Gives, for example, "screens/XBoard.cs:8: sound 'NoSuchSound'"; the tests compare and print
    /// this form.
    /// </summary>
    public override string ToString() => $"{Where}: {Kind.ToString().ToLowerInvariant()} '{Name}'";
}

/// <summary>
/// Collects the sprites, sounds and animation clips that the client names: literal names in its code, the
/// members of layout components typed as sprites or sounds and the clips of animation components, and the
/// sprites that clips swap in. Names built at run time are not visible here; list those in the test.
/// </summary>
public static partial class AssetReferences
{
    // Code forms that take literal names. LoadSpriteWithPath takes the name first, then the folder.
    [GeneratedRegex(@"LoadSpriteWithPath\(\s*""([^""]+)""\s*,\s*""([^""]+)""\s*\)")] private static partial Regex SpriteNameFolder();
    /// <summary>
    /// Here the folder comes first, so the groups are joined in the order they are written.
    /// </summary>
    [GeneratedRegex(@"LoadSprite\(\s*""([^""]+)""\s*,\s*""([^""]+)""\s*\)")] private static partial Regex SpriteFolderName();
    /// <summary>
    /// The closing parenthesis right after the literal keeps the two-argument form out, so one call
    /// is not collected twice.
    /// </summary>
    [GeneratedRegex(@"LoadSprite\(\s*""([^""]+)""\s*\)")] private static partial Regex SpritePath();
    /// <summary>
    /// No closing parenthesis is required, so calls with further arguments match too.
    /// </summary>
    [GeneratedRegex(@"(?:OnPlaySound|LoadSound)\(\s*""([^""]+)""")] private static partial Regex SoundCall();
    /// <summary>
    /// Matches the event name followed by a literal, whichever method takes the pair:
    /// SendEvent("PlayMusic", "NoSuchSound", true) gives NoSuchSound.
    /// </summary>
    [GeneratedRegex(@"""(?:PlayMusic|PlayEffect|StopMusic)""\s*,\s*""([^""]+)""")] private static partial Regex SoundEvent();
    /// <summary>
    /// The literal must be the sole argument.
    /// </summary>
    [GeneratedRegex(@"\.(?:Play|IsPlayingClip)\(\s*""([^""]+)""\s*\)")] private static partial Regex ClipCall();
    /// <summary>
    /// The first argument may hold no comma or parenthesis, so the literal captured is the second
    /// argument.
    /// </summary>
    [GeneratedRegex(@"AnimationClip\.Load\([^,()]+,\s*""([^""]+)""\s*\)")] private static partial Regex ClipLoad();

    /// <summary>
    /// Works on single lines: a name is collected when the call and its literals stand on the same
    /// line. One line can yield several references.
    /// </summary>
    public static List<AssetReference> InCode(string sourceRoot)
    {
        var found = new List<AssetReference>();
        foreach (var file in Directory.EnumerateFiles(sourceRoot, "*.cs", SearchOption.AllDirectories))
        {
            if (IsBuildOutput(sourceRoot, file))
                continue;
            var lines = File.ReadAllLines(file);
            string rel = Path.GetRelativePath(sourceRoot, file);
            for (int i = 0; i < lines.Length; i++)
            {
                string line = lines[i], where = $"{rel}:{i + 1}";
                // Only lines that begin with // are skipped, so commented-out calls do not demand
                // a resource.
                if (line.TrimStart().StartsWith("//", StringComparison.Ordinal))
                    continue;
                // The groups are swapped: ("43", "kmxz") becomes "kmxz/43", the path form that
                // Exists expects.
                foreach (Match m in SpriteNameFolder().Matches(line))
                    found.Add(new(AssetKind.Sprite, m.Groups[2].Value + "/" + m.Groups[1].Value, where));
                foreach (Match m in SpriteFolderName().Matches(line))
                    found.Add(new(AssetKind.Sprite, m.Groups[1].Value + "/" + m.Groups[2].Value, where));
                foreach (Match m in SpritePath().Matches(line))
                    found.Add(new(AssetKind.Sprite, m.Groups[1].Value, where));
                foreach (Match m in SoundCall().Matches(line))
                    found.Add(new(AssetKind.Sound, m.Groups[1].Value, where));
                foreach (Match m in SoundEvent().Matches(line))
                    found.Add(new(AssetKind.Sound, m.Groups[1].Value, where));
                foreach (Match m in ClipCall().Matches(line))
                    found.Add(new(AssetKind.Clip, m.Groups[1].Value, where));
                foreach (Match m in ClipLoad().Matches(line))
                    found.Add(new(AssetKind.Clip, m.Groups[1].Value, where));
            }
        }
        return found;
    }

    /// <summary>Names in every layout (JSON files with an object tree) under the resource root.</summary>
    public static List<AssetReference> InLayouts(string resourceRoot)
    {
        var found = new List<AssetReference>();
        foreach (var file in Directory.EnumerateFiles(resourceRoot, "*.json", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(resourceRoot, file).Replace('\\', '/');
            // Clips have their own scan in InClips, and JSON beneath Sprites/ is not treated as a
            // layout.
            if (rel.StartsWith("Sprites/", StringComparison.Ordinal) || rel.StartsWith(AnimationClip.Folder + "/", StringComparison.Ordinal))
                continue;
            // The raw text is kept beside the parsed document because JsonElement carries no line
            // numbers; LineOf searches the text instead.
            var text = File.ReadAllText(file);
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            }
            catch (JsonException) { continue; } // the layout check reports broken files
            // The elements are valid only until the document is disposed. Walk finishes before
            // that and stores strings, not elements.
            using (doc)
            {
                // A root object with a "name" marks a layout; other JSON, such as an array, is
                // passed over.
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("name", out _))
                    Walk(doc.RootElement, rel, text, found);
            }
        }
        return found;
    }

    /// <summary>Sprites that clips under the resource root swap in; a clip that does not read is itself reported.</summary>
    public static List<AssetReference> InClips(string resourceRoot, List<string> faults)
    {
        var found = new List<AssetReference>();
        var folder = Path.Combine(resourceRoot, AnimationClip.Folder);
        // A resource root without a clip folder gives an empty list and no fault.
        if (!Directory.Exists(folder))
            return found;
        foreach (var file in Directory.EnumerateFiles(folder, "*.json"))
        {
            string rel = Path.GetRelativePath(resourceRoot, file);
            try
            {
                // A clip that fails to parse throws here, before a reference of its own is added;
                // the catch records the message and the loop goes on to the next file.
                var clip = AnimationClip.Parse(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file), rel, resources: null);
                var text = File.ReadAllText(file);
                foreach (var sprite in clip.SpritePaths)
                    found.Add(new(AssetKind.Sprite, sprite, $"{rel}:{LineOf(text, sprite)}"));
            }
            catch (InvalidDataException e)
            {
                faults.Add(e.Message);
            }
        }
        return found;
    }

    /// <summary>Whether the resource a reference names exists under the resource root.</summary>
    public static bool Exists(string resourceRoot, AssetReference r) => File.Exists(Path.Combine(resourceRoot, r.Kind switch
    {
        AssetKind.Sprite => "Sprites/" + r.Name + ".png",
        AssetKind.Sound => "Sounds/" + r.Name + ".wav",
        _ => AnimationClip.Folder + "/" + r.Name + ".json",
    }));

    /// <summary>
    /// Collects from a node's components, then recurses into its children. The node must be a JSON
    /// object, since TryGetProperty throws on other kinds; both callers check this first.
    /// </summary>
    private static void Walk(JsonElement node, string file, string text, List<AssetReference> found)
    {
        if (node.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in comps.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                    continue;
                Type? type;
                try
                {
                    // A type name that is ambiguous or unknown skips that component only; its
                    // siblings and the node's children are still walked.
                    type = ComponentTypes.Find(t.GetString()!);
                }
                catch (AmbiguousMatchException) { continue; }
                if (type == null)
                    continue;
                foreach (var member in c.EnumerateObject())
                {
                    // "type" picked the class and is not one of its members.
                    if (member.Name == "type")
                        continue;
                    var kind = KindOf(type, member.Name);
                    if (kind == null)
                        continue;
                    foreach (var name in Texts(member.Value))
                        found.Add(new(kind.Value, name, $"{file}:{LineOf(text, name)}"));
                }
            }
        }
        if (node.TryGetProperty("children", out var kids) && kids.ValueKind == JsonValueKind.Array)
        {
            foreach (var k in kids.EnumerateArray())
            {
                if (k.ValueKind == JsonValueKind.Object)
                    Walk(k, file, text, found);
            }
        }
    }

    // What a component member names: sprites and sounds by their type, clips by the animation component's keys.
    private static AssetKind? KindOf(Type type, string name)
    {
        // Clips are recognised by key and not by member type, so this test comes before the
        // reflection below.
        if (typeof(Animation).IsAssignableFrom(type) && (name.Equals("clip", StringComparison.OrdinalIgnoreCase) || name.Equals("clips", StringComparison.OrdinalIgnoreCase)))
            return AssetKind.Clip;
        // An exact match wins over one that differs in case, so "sprite" finds a member of that
        // spelling first and otherwise falls back to one called Sprite.
        var memberType = MemberType(type, name, StringComparison.Ordinal) ?? MemberType(type, name, StringComparison.OrdinalIgnoreCase);
        if (memberType == null)
            return null;
        // Reduces a collection to what it holds: Sprite[] and List<Sprite> both give Sprite, while
        // a plain member type is kept.
        var element = memberType.IsArray ? memberType.GetElementType()! : memberType.IsGenericType && typeof(IEnumerable).IsAssignableFrom(memberType) ? memberType.GetGenericArguments()[0] : memberType;
        if (element == typeof(Sprite))
            return AssetKind.Sprite;
        if (element == typeof(Sound))
            return AssetKind.Sound;
        return null;
    }

    /// <summary>
    /// Climbs the base types one level at a time with DeclaredOnly, because reflection on a derived
    /// type does not return its base's private members. The most derived match wins, and on one
    /// level properties go before fields.
    /// </summary>
    private static Type? MemberType(Type type, string name, StringComparison cmp)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var p in t.GetProperties(flags))
            {
                if (string.Equals(p.Name, name, cmp))
                    return p.PropertyType;
            }

            foreach (var f in t.GetFields(flags))
            {
                // Backing fields of auto-properties have '<' in their names and are not members a
                // layout can name.
                if (string.Equals(f.Name, name, cmp) && !f.Name.Contains('<'))
                    return f.FieldType;
            }
        }
        return null;
    }

    /// <summary>
    /// Yields a string or the strings of an array, so "clip" and "clips" go through the same path.
    /// Empty strings, other values and nested arrays yield nothing.
    /// </summary>
    private static IEnumerable<string> Texts(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s)
        {
            yield return s;
        }
        else if (v.ValueKind == JsonValueKind.Array)
        {
            foreach (var e in v.EnumerateArray())
            {
                if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } x)
                    yield return x;
            }
        }
    }

    private static int LineOf(string text, string value)
    {
        int at = text.IndexOf('"' + value + '"', StringComparison.Ordinal);
        if (at < 0)
            return 1;
        int line = 1;
        for (int i = 0; i < at; i++)
        {
            if (text[i] == '\n')
                line++;
        }

        return line;
    }

    /// <summary>
    /// Tests the path relative to the root, so a checkout that itself lies below a folder called
    /// bin is still scanned. Separators are unified first so that one set of patterns serves both
    /// styles.
    /// </summary>
    private static bool IsBuildOutput(string root, string file)
    {
        var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
        return rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal) || rel.Contains("/bin/") || rel.Contains("/obj/");
    }
}
