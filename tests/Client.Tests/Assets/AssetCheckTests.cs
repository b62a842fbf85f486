/*
 * Checks that the sprites, sounds and clips named by the client's code, layouts and clips have a
 * file under src/Client/Resources. One test runs the AssetReferences scans over the real sources,
 * adds the names from BuiltNames, and fails with a list of those that Exists cannot find. The
 * other writes a small client into a temporary folder and compares the scan's result with known
 * names and line numbers, so a scan that silently finds nothing cannot pass for a complete set of
 * resources.
 */
using System.Buffers.Binary;

namespace Quiz.Client.Tests.Assets;

public class AssetCheckTests
{
    /// <summary>
    /// Static fields initialise in textual order, so Repo has to stay above the two paths built
    /// from it.
    /// </summary>
    private static readonly string Repo = FindRepo();
    private static readonly string ClientSource = Path.Combine(Repo, "src", "Client");
    private static readonly string Resources = Path.Combine(ClientSource, "Resources");

    // Names the code builds at run time (formats, indices), which no scan can read. Add a row beside the
    // code that builds them: kind, format with {0}, first and last index.
    public static TheoryData<AssetKind, string, int, int> BuiltNames() => new()
    {
        { AssetKind.Sprite, "jz/circle_{0}", 1, 6 }, // pull-to-refresh frames
        { AssetKind.Sprite, "jz/{0}", 1, 6 },
    };

    [Fact]
    public void EverySpriteSoundAndClipTheClientNamesExists()
    {
        // Shared by two sources: InClips adds clips it cannot parse, and the lookup below adds
        // missing names, so one run reports both.
        var faults = new List<string>();
        var names = AssetReferences.InCode(ClientSource);
        names.AddRange(AssetReferences.InLayouts(Resources));
        names.AddRange(AssetReferences.InClips(Resources, faults));
        foreach (var row in BuiltNames())
        {
            // The last index is inclusive: "jz/circle_{0}" with 1 and 6 gives jz/circle_1 to
            // jz/circle_6.
            var (kind, format, first, last) = ((AssetKind)row[0], (string)row[1], (int)row[2], (int)row[3]);
            for (int i = first; i <= last; i++)
                names.Add(new(kind, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, i), nameof(BuiltNames)));
        }
        faults.AddRange(names.Where(n => !AssetReferences.Exists(Resources, n)).Select(n => $"{n}: missing"));
        Assert.True(faults.Count == 0, "resources the client names but does not ship:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void TheScanFindsEachFormAndReportsMissingOnesWithFileAndLine()
    {
        var root = Directory.CreateTempSubdirectory("quiz-assets-").FullName;
        try
        {
            var res = Path.Combine(root, "Resources");
            Write(root, "screens/XBoard.cs", """
                class XBoard
                {
                    void Show()
                    {
                        m_icon.sprite = XResourcesUtils.LoadSpriteWithPath("43", "kmxz");
                        m_win.sprite = XResourcesUtils.LoadSprite("js/sl");
                        XUtil.OnPlaySound("X_Corona");
                        XGame.SendEvent("PlayMusic", "NoSuchSound", true);
                        m_crown.Play("CrownPop");
                        // m_crown.Play("CommentedOut");
                    }
                }
                """);
            Write(res, "Panels/BoardPanel.json", """
                { "name": "BoardPanel",
                  "children": [
                    { "name": "Crown", "components": [
                        { "type": "Image", "sprite": "kmxz/27" },
                        { "type": "Animation", "clip": "CrownPop", "clips": ["CrownGone"] } ] } ] }
                """);
            Write(res, "Animations/CrownPop.json", """
                { "tracks": [ { "property": "sprite", "keys": [ { "t": 0, "v": "kmxz/27" },
                  { "t": 0.5, "v": "kmxz/28" } ] } ] }
                """);
            // The property "wobble" makes parsing fail, which must give one fault and no
            // reference.
            Write(res, "Animations/Broken.json", """{ "tracks": [ { "property": "wobble", "keys": [ { "t": 0, "v": 1 } ] } ] }""");
            // kmxz/28 is left out on purpose; the clip above names it on its second line.
            foreach (var sprite in new[] { "kmxz/43", "js/sl", "kmxz/27" })
                Png(res, sprite);
            // Exists looks only for the file, so the content need not be playable audio.
            Write(res, "Sounds/X_Corona.wav", "RIFF");

            var faults = new List<string>();
            var names = AssetReferences.InCode(root);
            names.AddRange(AssetReferences.InLayouts(res));
            names.AddRange(AssetReferences.InClips(res, faults));

            Assert.Equal(
                [
                    "Animations/CrownPop.json:2: sprite 'kmxz/28'",
                    "Panels/BoardPanel.json:5: clip 'CrownGone'",
                    "screens/XBoard.cs:8: sound 'NoSuchSound'",
                ],
                names.Where(n => !AssetReferences.Exists(res, n)).Select(n => n.ToString().Replace('\\', '/')).Order());
            // Five names come from the code (the commented-out Play is skipped), three from the
            // layout and two from the clip, with repeats counted.
            Assert.Equal(10, names.Count);
            Assert.Contains("Animations/Broken.json", Assert.Single(faults).Replace('\\', '/'));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Write(string root, string rel, string text)
    {
        var path = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Writes the 8-byte PNG signature and a 25-byte IHDR chunk, 33 bytes in all. Width and height,
    /// at offsets 16 and 20, are 4 and big-endian as PNG demands; the remaining bytes stay zero.
    /// </summary>
    private static void Png(string res, string sprite)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), 4);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), 4);
        var path = Path.Combine(res, "Sprites", sprite + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, b);
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first parent holding Quiz.slnx. Above the
    /// drive's root Parent is null, which ends the loop and raises the exception.
    /// </summary>
    private static string FindRepo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Quiz.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository (Quiz.slnx) is not above " + AppContext.BaseDirectory);
    }
}
