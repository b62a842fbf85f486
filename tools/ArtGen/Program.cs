/*
 * Command-line entry point that renders the sprite table and the sound table to files under one
 * resources root. Main reads the arguments, selects sprites, and passes them to Generate, which
 * returns the set of paths it wrote. On a full run RemoveStale uses that set to delete leftover
 * outputs, so it has to come after Generate. An optional contact sheet is drawn separately from
 * the same selected sprites. Sprite ties a drawing delegate to a size and turns it into PNG bytes
 * through Canvas and Png.
 */
using System.Text;

namespace Quiz.Tools.ArtGen;

/// <summary>
/// Draws every sprite and synthesises every sound into a resources folder:
/// Sprites/&lt;folder&gt;/&lt;name&gt;.png (+ .json for nine-slice borders) and Sounds/&lt;name&gt;.wav.
/// Usage: ArtGen [resources root] [--sheet preview.png] [--only folder]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? root = null, sheet = null, only = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--sheet" && i + 1 < args.Length)
                sheet = args[++i];
            else if (args[i] == "--only" && i + 1 < args.Length)
                only = args[++i];
            else
                root = args[i];
        }
        // Without a positional argument the root is searched for from the current directory; if
        // that fails too, the exit code is 2.
        root ??= DefaultRoot();
        if (root is null)
        {
            Console.Error.WriteLine("usage: ArtGen <resources root> [--sheet preview.png] [--only folder]");
            return 2;
        }

        // The filter is a comma-separated list matched exactly, including case, against the
        // folder; a filtered run also leaves out sounds.
        var sprites = Sprites.All().Where(s => only is null || only.Split(',').Contains(s.Folder)).ToList();
        var written = Generate(root, sprites, only is null ? Sounds.All : []);
        // A filtered run knows just part of the valid outputs, so cleaning up then would delete
        // the files of the folders not selected.
        if (only is null)
            RemoveStale(root, written);
        if (sheet is not null)
            File.WriteAllBytes(sheet, ContactSheet(sprites));
        Console.WriteLine($"{sprites.Count} sprites, {(only is null ? Sounds.All.Count : 0)} sounds in {Path.GetFullPath(root)}");
        return 0;
    }

    /// <summary>Writes every file; returns the full paths written.</summary>
    public static HashSet<string> Generate(string root, IEnumerable<Sprite> sprites, IEnumerable<(string Name, Func<short[]> Make)> sounds)
    {
        // Holds full paths, because RemoveStale compares full paths with ordinal, case-sensitive
        // equality.
        var written = new HashSet<string>(StringComparer.Ordinal);
        var list = sprites.ToList();
        var rendered = new byte[list.Count][];
        // Each iteration fills its own slot, so no lock is needed and the order is kept. Draw
        // delegates run concurrently here and must not change shared state.
        Parallel.For(0, list.Count, i => rendered[i] = list[i].Render());
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            var dir = Path.Combine(root, "Sprites", s.Folder);
            Directory.CreateDirectory(dir);
            var png = Path.Combine(dir, s.Name + ".png");
            WriteIfChanged(png, rendered[i]);
            written.Add(Path.GetFullPath(png));
            if (s.Border is { } b)
            {
                var json = Path.Combine(dir, s.Name + ".json");
                // The order is left, bottom, right, top, as in Border. Border.Capsule(40) gives
                // [20,18,20,18], leaving a 4-pixel band of the height to stretch.
                WriteIfChanged(json, Encoding.UTF8.GetBytes($"{{\"border\":[{b.Left},{b.Bottom},{b.Right},{b.Top}]}}\n"));
                written.Add(Path.GetFullPath(json));
            }
        }
        foreach (var (name, make) in sounds)
        {
            var dir = Path.Combine(root, "Sounds");
            Directory.CreateDirectory(dir);
            var wav = Path.Combine(dir, name + ".wav");
            WriteIfChanged(wav, Wav.Encode(make()));
            written.Add(Path.GetFullPath(wav));
        }
        return written;
    }

    private static void RemoveStale(string root, HashSet<string> written)
    {
        foreach (var sub in new[] { "Sprites", "Sounds" })
        {
            var dir = Path.Combine(root, sub);
            if (!Directory.Exists(dir))
                continue;
            foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                var ext = Path.GetExtension(f);
                // The three extensions form one pattern, so the written check applies to each of
                // them; files with other extensions are left alone.
                if (ext is ".png" or ".json" or ".wav" && !written.Contains(Path.GetFullPath(f)))
                    File.Delete(f);
            }
        }
    }

    private static void WriteIfChanged(string path, byte[] bytes)
    {
        // Identical content is not rewritten, which keeps the file's modification time.
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            return;
        File.WriteAllBytes(path, bytes);
    }

    private static string? DefaultRoot()
    {
        // Climbs towards the drive root until a folder holds the solution file; null means none
        // did.
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Quiz.slnx")))
                return Path.Combine(d.FullName, "src", "Client", "Resources");
        }

        return null;
    }

    /// <summary>All sprites side by side on a checkerboard, to look them over at once.</summary>
    private static byte[] ContactSheet(List<Sprite> sprites)
    {
        const int width = 1600, pad = 8;
        var placed = new List<(Sprite S, Canvas C, int X, int Y)>();
        int x = pad, y = pad, rowH = 0;
        foreach (var s in sprites)
        {
            // Thumbnails fit in 400 by 400 and are never enlarged: 800x200 gets k = 0.5 and takes
            // 400x100.
            float k = Math.Min(1f, Math.Min(400f / s.Width, 400f / s.Height));
            int w = (int)(s.Width * k), h = (int)(s.Height * k);
            // Starts a new row below the tallest thumbnail of the current one.
            if (x + w + pad > width)
            {
                x = pad;
                y += rowH + pad;
                rowH = 0;
            }
            var c = new Canvas(s.Width, s.Height);
            s.Draw(c);
            placed.Add((s, c, x, y));
            x += w + pad;
            rowH = Math.Max(rowH, h);
        }
        // The height is known only after the layout loop, so drawing is a second pass over the
        // placed list.
        var sheet = new Canvas(width, y + rowH + pad);
        for (int ty = 0; ty < sheet.Height; ty += 16)
        {
            for (int tx = 0; tx < width; tx += 16)
                sheet.Fill(new RoundRect(tx, ty, 16, 16, 0), ((tx + ty) / 16) % 2 == 0 ? Rgba.Hex("#6B7280") : Rgba.Hex("#7C8391"));
        }

        foreach (var (s, c, px, py) in placed)
        {
            // Must match the scale used for layout, or thumbnails would overlap. Draw expects a
            // centre, hence the half sizes added to the top-left corner.
            float k = Math.Min(1f, Math.Min(400f / s.Width, 400f / s.Height));
            sheet.Draw(c, px + s.Width * k / 2, py + s.Height * k / 2, k);
        }
        return Png.Encode(sheet.Width, sheet.Height, sheet.ToRgba8());
    }
}

/// <summary>Nine-slice borders in pixels.</summary>
public readonly record struct Border(int Left, int Bottom, int Right, int Top)
{
    public static Border All(int v) => new(v, v, v, v);

    /// <summary>A pill of the given height: round ends kept whole, a thin middle band left to stretch.</summary>
    public static Border Capsule(int height) => new(height / 2, height / 2 - 2, height / 2, height / 2 - 2);
}

/// <summary>One sprite of the table: where it goes, its size in layout units and how to draw it.</summary>
public sealed record Sprite(string Folder, string Name, int Width, int Height, Action<Canvas> Draw, Border? Border = null)
{
    /// <summary>
    /// Draws on a fresh canvas each time, so repeated or parallel calls share no pixels.
    /// </summary>
    public byte[] Render()
    {
        var c = new Canvas(Width, Height);
        Draw(c);
        return Png.Encode(Width, Height, c.ToRgba8());
    }
}
