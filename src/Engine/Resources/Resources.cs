using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;

namespace Quiz.Engine;

/// <summary>
/// Resources by path under the resource root: text assets ("il8n/Chinese", "Table/sys_level", "info"),
/// sprites (Sprites/&lt;folder&gt;/&lt;name&gt;.png), sounds (Sounds/&lt;name&gt;.wav) and layouts
/// (Panels/&lt;name&gt;.json, path "Panels/&lt;name&gt;", loaded by <see cref="LayoutFiles"/>). A missing path, or one that leaves the root, reads as null.
/// Loaded assets are cached for the run.
/// </summary>
public sealed class Resources
{
    private readonly string m_root;
    private readonly IPictureCodec m_codec;
    private readonly ConcurrentDictionary<string, Sprite> m_sprites = new();
    private readonly ConcurrentDictionary<string, Sound> m_sounds = new();

    private readonly Scene m_scene;

    /// <summary>The scene the loaded objects are made in.</summary>
    internal Scene Scene => m_scene;

    internal Resources(Scene scene, string root, IPictureCodec codec)
    {
        m_scene = scene;
        m_root = System.IO.Path.GetFullPath(root);
        m_codec = codec;
    }

    /// <summary>The resource root folder.</summary>
    public string Root => m_root;

    /// <summary>The file of a text asset by path without extension, or null.</summary>
    public string? FindFile(string path)
    {
        var full = Resolve(path);
        if (full == null)
            return null;
        if (File.Exists(full))
            return full;
        var dir = System.IO.Path.GetDirectoryName(full);
        var name = System.IO.Path.GetFileName(full);
        if (dir == null || !Directory.Exists(dir) || name.Length == 0)
            return null;
        string? best = null;
        foreach (var f in Directory.EnumerateFiles(dir, name + ".*"))
        {
            if (System.IO.Path.GetFileNameWithoutExtension(f) != name)
                continue;
            if (best == null || string.CompareOrdinal(f, best) < 0)
                best = f;
        }
        return best;
    }

    /// <summary>A text asset's content (UTF-8, a leading byte-order mark dropped), or null.</summary>
    public string? LoadText(string path)
    {
        var f = FindFile(path);
        if (f == null)
            return null;
        var text = File.ReadAllText(f, Encoding.UTF8);
        return text.Length > 0 && text[0] == '\uFEFF' ? text.Substring(1) : text;
    }

    /// <summary>A text asset's bytes, or null.</summary>
    public byte[]? LoadBytes(string path)
    {
        var f = FindFile(path);
        return f == null ? null : File.ReadAllBytes(f);
    }

    /// <summary>The sprite "Sprites/folder/name.png", or null.</summary>
    public Sprite? LoadSprite(string folder, string name) =>
        LoadSprite(folder.Length == 0 ? name : folder.TrimEnd('/') + "/" + name);

    /// <summary>The sprite at "folder/name" under Sprites, or null.</summary>
    public Sprite? LoadSprite(string path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        if (m_sprites.TryGetValue(path, out var cached))
            return cached;
        var file = Resolve("Sprites/" + path + ".png");
        if (file == null || !File.Exists(file))
            return null;
        Span<byte> head = stackalloc byte[32];
        int n;
        using (var fs = File.OpenRead(file))
            n = fs.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        if (!ImageHeaders.TryReadPngSize(head[..n], out int w, out int h))
            throw new InvalidDataException($"{file}: not a PNG file");
        var border = ReadBorder(System.IO.Path.ChangeExtension(file, ".json"), w, h);
        int slash = path.LastIndexOf('/');
        var sprite = new Sprite(slash < 0 ? "" : path[..slash], slash < 0 ? path : path[(slash + 1)..], file, w, h, border);
        return m_sprites.GetOrAdd(path, sprite);
    }

    private static Border ReadBorder(string jsonFile, int w, int h)
    {
        if (!File.Exists(jsonFile))
            return default;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(jsonFile));
            if (!doc.RootElement.TryGetProperty("border", out var b) || b.ValueKind != JsonValueKind.Array || b.GetArrayLength() != 4)
                throw new InvalidDataException("expected {\"border\":[left,bottom,right,top]}");
            var v = new float[4];
            for (int i = 0; i < 4; i++)
                v[i] = b[i].GetSingle();
            if (v[0] < 0 || v[1] < 0 || v[2] < 0 || v[3] < 0 || v[0] + v[2] > w || v[1] + v[3] > h)
                throw new InvalidDataException($"border [{string.Join(",", v)}] does not fit a {w}x{h} sprite");
            return new Border(v[0], v[1], v[2], v[3]);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"{jsonFile}: {e.Message}", e);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{jsonFile}: {e.Message}", e);
        }
    }

    /// <summary>The sound "Sounds/name.wav", or null.</summary>
    public Sound? LoadSound(string name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        if (m_sounds.TryGetValue(name, out var cached))
            return cached;
        var file = Resolve("Sounds/" + name + ".wav");
        if (file == null || !File.Exists(file))
            return null;
        var sound = new Sound(name, file, ImageHeaders.ReadWavSeconds(File.ReadAllBytes(file)));
        return m_sounds.GetOrAdd(name, sound);
    }

    /// <summary>Decodes a picture file under the root (or null when missing or not a picture).</summary>
    public Picture? LoadPicture(string path)
    {
        var f = FindFile(path);
        return f == null ? null : m_codec.Decode(File.ReadAllBytes(f));
    }

    /// <summary>A file's name as failures show it: its path from the resource folder's parent.</summary>
    internal string DisplayName(string file)
    {
        var rel = System.IO.Path.GetRelativePath(m_root, file).Replace('\\', '/');
        return "Resources/" + rel;
    }

    // A path inside the root, or null for one that is rooted or climbs out of it.
    internal string? Resolve(string path)
    {
        if (string.IsNullOrEmpty(path) || System.IO.Path.IsPathRooted(path) || path.Contains('\0'))
            return null;
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(m_root, path));
        var rootWithSep = m_root.EndsWith(System.IO.Path.DirectorySeparatorChar) ? m_root : m_root + System.IO.Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }
}
