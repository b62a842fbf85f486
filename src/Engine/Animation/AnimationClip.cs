using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Quiz.Engine;

/// <summary>How a clip goes on after its last key.</summary>
public enum ClipWrap
{
    /// <summary>The clip's own setting (for a component's override).</summary>
    Default,
    /// <summary>Plays once, holds the last key and reports completion.</summary>
    Once,
    /// <summary>Starts again from the first key, forever.</summary>
    Loop,
    /// <summary>Plays forward, then backward, forever.</summary>
    PingPong,
}

/// <summary>What a clip track changes on its object.</summary>
public enum ClipProperty
{
    /// <summary>Anchored position (x, y).</summary>
    Position,
    /// <summary>Rotation about Z in degrees.</summary>
    Rotation,
    /// <summary>Scale (x, y).</summary>
    Scale,
    /// <summary>The group alpha when the object has a group, else its graphic's alpha.</summary>
    Alpha,
    /// <summary>The sprite of the object's image (no blending: each key holds until the next).</summary>
    Sprite,
    /// <summary>The object's active flag (each key holds until the next).</summary>
    Active,
}

/// <summary>One key of a track: a time, a value (numbers, a sprite or a flag) and the curve that leads into it from the key before.</summary>
public readonly record struct ClipKey(float Time, Vector2 Value, Ease Ease, string? SpritePath, Sprite? Sprite, bool Flag);

/// <summary>The keys of one property of one object, found by a path below the animated object ("" for itself).</summary>
public sealed class ClipTrack
{
    internal ClipTrack(string path, ClipProperty property, ClipKey[] keys)
    {
        Path = path;
        Property = property;
        Keys = keys;
    }

    /// <summary>Path from the animated object ("" for the object itself).</summary>
    public string Path { get; }
    /// <summary>The property changed.</summary>
    public ClipProperty Property { get; }
    /// <summary>Keys in time order.</summary>
    public ClipKey[] Keys { get; }

    /// <summary>Whether values hold from key to key instead of blending.</summary>
    public bool Stepped => Property is ClipProperty.Sprite or ClipProperty.Active;

    /// <summary>The key in force at <paramref name="t"/> for stepped tracks, the blended value for the others.</summary>
    internal int Segment(float t)
    {
        var k = Keys;
        int i = 0;
        while (i + 1 < k.Length && k[i + 1].Time <= t)
            i++;
        return i;
    }

    internal Vector2 Blend(float t)
    {
        var k = Keys;
        if (t <= k[0].Time)
            return k[0].Value;
        if (t >= k[^1].Time)
            return k[^1].Value;
        int i = Segment(t);
        var a = k[i];
        var b = k[i + 1];
        float f = (t - a.Time) / (b.Time - a.Time);
        return a.Value + (b.Value - a.Value) * Easing.Evaluate(b.Ease, f); // a key's curve leads into it
    }
}

/// <summary>
/// A keyframed animation read from Resources/Animations/&lt;name&gt;.json, played by name by an
/// <see cref="Animation"/> component (format in docs/layout-format.md).
/// </summary>
public sealed class AnimationClip
{
    private static readonly ConditionalWeakTable<Scene, Dictionary<string, AnimationClip?>> s_byScene = new();

    internal AnimationClip(string name, float length, ClipWrap wrap, ClipTrack[] tracks)
    {
        Name = name;
        Length = length;
        Wrap = wrap;
        Tracks = tracks;
    }

    /// <summary>The clip's name (its file name).</summary>
    public string Name { get; }
    /// <summary>Seconds from the start to the end.</summary>
    public float Length { get; }
    /// <summary>Once, loop or ping-pong.</summary>
    public ClipWrap Wrap { get; }
    /// <summary>The tracks.</summary>
    public IReadOnlyList<ClipTrack> Tracks { get; }

    /// <summary>The folder under the resource root that holds clips.</summary>
    public const string Folder = "Animations";

    /// <summary>
    /// The clip "Animations/&lt;name&gt;.json" of the scene's resources, read once; null when there is no such file.
    /// A faulty file throws <see cref="InvalidDataException"/> naming the file, the place and the fault.
    /// </summary>
    public static AnimationClip? Load(Scene scene, string name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        var cache = s_byScene.GetValue(scene, static _ => new Dictionary<string, AnimationClip?>(StringComparer.Ordinal));
        lock (cache)
        {
            if (cache.TryGetValue(name, out var known))
                return known;
        }
        var file = scene.Resources.FindFile(Folder + "/" + name + ".json");
        var clip = file == null ? null : Parse(name, File.ReadAllBytes(file), file, scene.Resources);
        lock (cache)
            cache[name] = clip;
        return clip;
    }

    /// <summary>Reads a clip from its JSON text; <paramref name="where"/> names it in faults; sprites come from <paramref name="resources"/>.</summary>
    public static AnimationClip Parse(string name, ReadOnlySpan<byte> json, string where, Resources? resources)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw Fault("", "expected an object with \"tracks\"");
            var wrap = ClipWrap.Once;
            if (root.TryGetProperty("wrap", out var w))
            {
                var text = w.ValueKind == JsonValueKind.String ? w.GetString() : null;
                if (!Enum.TryParse(text, ignoreCase: true, out wrap) || wrap == ClipWrap.Default)
                    throw Fault("wrap", $"'{w}' is not once, loop or pingpong");
            }
            if (!root.TryGetProperty("tracks", out var tracksJson) || tracksJson.ValueKind != JsonValueKind.Array)
                throw Fault("tracks", "missing: expected an array of tracks");
            var tracks = new List<ClipTrack>();
            float last = 0;
            int ti = 0;
            foreach (var t in tracksJson.EnumerateArray())
            {
                var track = ReadTrack(t, $"tracks[{ti++}]", resources);
                last = MathF.Max(last, track.Keys[^1].Time);
                tracks.Add(track);
            }
            float length = last;
            if (root.TryGetProperty("length", out var len))
            {
                if (len.ValueKind != JsonValueKind.Number || !float.IsFinite(length = len.GetSingle()) || length < last)
                    throw Fault("length", $"{len} must be a number of seconds no less than the last key ({last})");
            }
            return new AnimationClip(name, length, wrap, tracks.ToArray());
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{where}: not valid JSON: {e.Message}", e);
        }
        catch (ClipFault e)
        {
            throw new InvalidDataException($"{where}: {e.Message}", e);
        }
    }

    private static ClipTrack ReadTrack(JsonElement t, string at, Resources? resources)
    {
        if (t.ValueKind != JsonValueKind.Object)
            throw Fault(at, "expected an object with \"property\" and \"keys\"");
        string path = "";
        if (t.TryGetProperty("path", out var p))
        {
            if (p.ValueKind != JsonValueKind.String)
                throw Fault(at + ".path", "expected a text");
            path = p.GetString()!;
        }
        if (!t.TryGetProperty("property", out var prop) || prop.ValueKind != JsonValueKind.String
            || !Enum.TryParse<ClipProperty>(prop.GetString(), ignoreCase: true, out var property) || !Enum.IsDefined(property))
        {
            throw Fault(at + ".property", $"'{(t.TryGetProperty("property", out var x) ? x.ToString() : "")}' is not position, rotation, scale, alpha, sprite or active");
        }

        if (!t.TryGetProperty("keys", out var keysJson) || keysJson.ValueKind != JsonValueKind.Array || keysJson.GetArrayLength() == 0)
            throw Fault(at + ".keys", "expected a non-empty array of keys");
        var keys = new List<ClipKey>();
        int ki = 0;
        foreach (var k in keysJson.EnumerateArray())
        {
            string kat = $"{at}.keys[{ki++}]";
            if (k.ValueKind != JsonValueKind.Object || !k.TryGetProperty("t", out var tj) || tj.ValueKind != JsonValueKind.Number)
                throw Fault(kat, "expected an object with a time \"t\" in seconds");
            float time = tj.GetSingle();
            if (!float.IsFinite(time) || time < 0)
                throw Fault(kat + ".t", $"{time} is not a time of 0 or more");
            if (keys.Count > 0 && time <= keys[^1].Time)
                throw Fault(kat + ".t", $"{time} does not come after the key before ({keys[^1].Time})");
            var ease = Ease.Linear;
            if (k.TryGetProperty("ease", out var ej) && (ej.ValueKind != JsonValueKind.String || !Enum.TryParse(ej.GetString(), ignoreCase: true, out ease) || !Enum.IsDefined(ease)))
                throw Fault(kat + ".ease", $"'{ej}' is not an easing curve (Linear, OutQuad, InOutBack, ...)");
            if (!k.TryGetProperty("v", out var v))
                throw Fault(kat, "missing the value \"v\"");
            keys.Add(ReadValue(property, v, time, ease, kat + ".v", resources));
        }
        return new ClipTrack(path, property, keys.ToArray());
    }

    private static ClipKey ReadValue(ClipProperty property, JsonElement v, float time, Ease ease, string at, Resources? resources)
    {
        switch (property)
        {
            case ClipProperty.Rotation:
            case ClipProperty.Alpha:
                if (v.ValueKind != JsonValueKind.Number)
                    throw Fault(at, $"expected a number, not {v}");
                return new ClipKey(time, new Vector2(v.GetSingle(), 0), ease, null, null, false);
            case ClipProperty.Position:
            case ClipProperty.Scale:
                if (v.ValueKind == JsonValueKind.Number && property == ClipProperty.Scale)
                    return new ClipKey(time, new Vector2(v.GetSingle()), ease, null, null, false);
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2 || v[0].ValueKind != JsonValueKind.Number || v[1].ValueKind != JsonValueKind.Number)
                    throw Fault(at, $"expected [x, y], not {v}");
                return new ClipKey(time, new Vector2(v[0].GetSingle(), v[1].GetSingle()), ease, null, null, false);
            case ClipProperty.Active:
                if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    throw Fault(at, $"expected true or false, not {v}");
                return new ClipKey(time, default, ease, null, null, v.GetBoolean());
            default:
                if (v.ValueKind != JsonValueKind.String)
                    throw Fault(at, $"expected a sprite path \"folder/name\", not {v}");
                var path = v.GetString()!;
                Sprite? sprite = null;
                if (resources != null)
                {
                    sprite = resources.LoadSprite(path) ?? throw Fault(at, $"no sprite '{path}' (Sprites/{path}.png)");
                }
                return new ClipKey(time, default, ease, path, sprite, false);
        }
    }

    /// <summary>The sprite paths the clip's keys name ("folder/name").</summary>
    public IEnumerable<string> SpritePaths =>
        Tracks.Where(t => t.Property == ClipProperty.Sprite).SelectMany(t => t.Keys).Select(k => k.SpritePath).OfType<string>().Distinct();

    private static ClipFault Fault(string at, string what) => new(at.Length == 0 ? what : at + ": " + what);

    private sealed class ClipFault(string message) : Exception(message);
}
