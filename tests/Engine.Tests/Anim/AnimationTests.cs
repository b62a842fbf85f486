/*
 * Checks how the Animation component plays JSON keyframe clips, from reading the file to the
 * values written on the objects. xUnit builds a new instance for each test, so each gets its own
 * temporary resource folder, host and box; the constructor writes clips and sprites first, then
 * opens the host on that folder. A test starts a clip with Play, moves time on with the host's
 * Step, and compares the objects with values worked out from the keys. A second class parses the
 * clip example in the format document, and fails when document and parser disagree.
 */
using System.Buffers.Binary;
using System.Numerics;
using Quiz.Engine.Testing;

namespace Quiz.Engine.Tests.Anim;

public class AnimationTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("quiz-clips-").FullName;
    private readonly HeadlessHost m_host;
    private readonly GameObject m_box;
    private readonly Animation m_anim;

    public AnimationTests()
    {
        // A single number in a scale key sets both axes, so this goes from (1, 1) to (2, 3) in 0.5
        // s. Without "wrap" the clip runs once, and without "length" it ends at its last key.
        Clip("Grow", """{ "tracks": [ { "property": "scale", "keys": [ { "t": 0, "v": 1 }, { "t": 0.5, "v": [2, 3] } ] } ] }""");
        Clip("Spin", """{ "wrap": "loop", "tracks": [ { "property": "rotation", "keys": [ { "t": 0, "v": 0 }, { "t": 1, "v": -360 } ] } ] }""");
        Clip("Bob", """{ "wrap": "pingpong", "tracks": [ { "property": "position", "keys": [ { "t": 0, "v": [0, 0] }, { "t": 1, "v": [0, 100] } ] } ] }""");
        // Paths are relative to the box. "Nobody" matches no child, so playing this clip also
        // shows that such a track is skipped. The length of 0.6 leaves 0.2 s after the last keys,
        // at 0.4.
        Clip("Frames", """
            { "length": 0.6, "tracks": [
                { "path": "Icon", "property": "sprite", "keys": [ { "t": 0, "v": "jz/circle_1" }, { "t": 0.2, "v": "jz/circle_2" } ] },
                { "path": "Icon/Glow", "property": "active", "keys": [ { "t": 0, "v": false }, { "t": 0.4, "v": true } ] },
                { "path": "Icon", "property": "alpha", "keys": [ { "t": 0, "v": 0 }, { "t": 0.4, "v": 1, "ease": "OutQuad" } ] },
                { "path": "Nobody", "property": "alpha", "keys": [ { "t": 0, "v": 0 } ] }
            ] }
            """);
        // Both files must exist before "Frames" is played, because a sprite key that names no
        // known sprite makes the clip invalid.
        Sprite("jz/circle_1");
        Sprite("jz/circle_2");
        m_host = new HeadlessHost(m_root);
        // With frames of a tenth of a second, Step(n) moves a clip on by n / 10 s.
        m_host.FrameSeconds = 0.1f;
        m_box = new GameObject("Box", m_host.Canvas);
        var icon = new GameObject("Icon", m_box);
        icon.AddComponent<Image>();
        _ = new GameObject("Glow", icon);
        m_anim = m_box.AddComponent<Animation>();
    }

    public void Dispose()
    {
        // The host goes first, so that it is done with the folder before the folder is deleted.
        m_host.Dispose();
        Directory.Delete(m_root, recursive: true);
    }

    private void Clip(string name, string json)
    {
        Directory.CreateDirectory(Path.Combine(m_root, "Animations"));
        File.WriteAllText(Path.Combine(m_root, "Animations", name + ".json"), json);
    }

    /// <summary>
    /// Writes just the first 33 bytes of a PNG: 8 of signature, then an IHDR chunk of 4 for its
    /// length, 4 for its type, 13 of data and 4 of checksum left at zero. Width and height stand
    /// big-endian at offsets 16 and 20, here 8 x 8. No pixels follow, as the tests compare only
    /// sprite paths.
    /// </summary>
    private void Sprite(string path)
    {
        var file = Path.Combine(m_root, "Sprites", path + ".png");
        // The path can hold a folder, as in "jz/circle_1", so the file's own parent is created and
        // not just "Sprites".
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), 8);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), 8);
        File.WriteAllBytes(file, b);
    }

    [Fact]
    public void AOnceClipIsPlayingUntilItsLastKeyThenHoldsItAndReportsOnce()
    {
        var done = new List<string>();
        m_anim.Completed += (_, name) => done.Add(name);
        Assert.True(m_anim.Play("Grow"));
        Assert.Equal(Vector2.One, m_box.RectTransform.LocalScale); // the first key applies at once

        // Four frames end at 0.4 s, short of the last key at 0.5 s; the fifth one reaches it.
        for (int frame = 1; frame <= 4; frame++)
        {
            m_host.Step();
            Assert.True(m_anim.IsPlayingClip("Grow"), $"frame {frame}");
            Assert.NotEqual(new Vector2(2, 3), m_box.RectTransform.LocalScale);
        }
        // 0.4 of 0.5 s is 0.8 of the way from 1 to 2, so a key without an "ease" is approached in
        // a straight line.
        Assert.Equal(1.8f, m_box.RectTransform.LocalScale.X, 4);
        m_host.Step();
        Assert.False(m_anim.IsPlaying);
        Assert.Equal(new Vector2(2, 3), m_box.RectTransform.LocalScale);
        Assert.Equal(["Grow"], done);
        m_host.Step(10);
        Assert.Single(done);
        m_host.AssertNoErrors();
    }

    [Fact]
    public void LoopingClipsWrapAndNeverComplete()
    {
        int done = 0;
        m_anim.Completed += (_, _) => done++;
        m_anim.Play("Spin");
        m_host.Step(15); // 1.5 s into a 1 s loop
        // Half a second into the second round is half of -360.
        Assert.Equal(-180f, m_box.RectTransform.LocalRotation, 2);
        Assert.True(m_anim.IsPlaying);

        // Playing another clip replaces the running one and starts at time zero. The replaced clip
        // does not count as completed, which is why the count below stays 0.
        m_anim.Play("Bob");
        m_host.Step(13); // 1.3 s: on the way back
        // Ping-pong turns back at 1 s, so 1.3 s reads the curve at 2 - 1.3 = 0.7.
        Assert.Equal(70f, m_box.RectTransform.AnchoredPosition.Y, 2);
        Assert.Equal("Bob", m_anim.CurrentClip);
        Assert.False(m_anim.IsPlayingClip("Spin"));
        Assert.Equal(0, done);
    }

    [Fact]
    public void SpritesAndActiveFlagsHoldFromKeyToKeyAndAlphaFollowsItsCurve()
    {
        var icon = m_box.RectTransform.GameObject.Find("Icon")!;
        var image = icon.GetComponent<Image>()!;
        var glow = icon.Find("Glow")!;
        m_anim.Play("Frames");
        Assert.Equal("jz/circle_1", image.Sprite?.Path);
        Assert.False(glow.ActiveSelf);
        // At 0.2 s the second sprite key is exactly due, and a key already holds at its own time.
        // The alpha segment is half over: its ease sits on the key it leads to, and out-quad gives
        // 1 - 0.5 * 0.5 = 0.75.
        m_host.Step(2);
        Assert.Equal("jz/circle_2", image.Sprite?.Path);
        Assert.Equal(0.75f, image.Color.A, 3); // out-quad at half of its segment
        m_host.Step(2);
        Assert.True(glow.ActiveSelf);
        Assert.True(m_anim.IsPlaying); // the clip's length runs past its last key
        m_host.Step(2);
        Assert.False(m_anim.IsPlaying);
        Assert.Equal(1f, image.Color.A);
    }

    [Fact]
    public void AnObjectThatAppearsUnderAPathIsAnimatedFromTheNextPlay()
    {
        m_box.Find("Icon")!.Destroy();
        m_anim.Play("Frames"); // nothing under "Icon": those tracks are skipped
        // Six frames run the clip to its end, so the next Play is a fresh start that looks the
        // paths up again and finds the new "Icon".
        m_host.Step(6);
        var image = new GameObject("Icon", m_box).AddComponent<Image>();
        m_anim.Play("Frames");
        Assert.Equal("jz/circle_1", image.Sprite?.Path);
        m_host.AssertNoErrors();
    }

    /// <summary>
    /// A CanvasGroup on the target takes the alpha track in place of the image, whose own colour
    /// must stay at 1. Otherwise the two alphas would multiply and fade the picture twice.
    /// </summary>
    [Fact]
    public void AlphaGoesToTheGroupWhenThereIsOne()
    {
        var group = m_box.Find("Icon")!.AddComponent<CanvasGroup>();
        m_anim.Play("Frames");
        m_host.Step(6);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(1f, m_box.Find("Icon")!.GetComponent<Image>()!.Color.A);
        // A value that no key holds, so the 0 below can come only from the first key being applied
        // by Play.
        group.Alpha = 0.3f;
        m_anim.Stop();
        m_anim.Play("Frames");
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void StopRewindAndPlayAgain()
    {
        var rt = m_box.RectTransform;
        m_anim.Play("Grow");
        m_host.Step(2);
        var midway = rt.LocalScale;
        // A restart would also return true, but one frame later the scale would be 1.2, below the
        // 1.4 reached midway.
        Assert.True(m_anim.Play("Grow")); // already playing: goes on
        m_host.Step();
        Assert.True(rt.LocalScale.X > midway.X);

        m_anim.Stop("Spin"); // not the one playing
        Assert.True(m_anim.IsPlaying);
        m_anim.Stop();
        var stopped = rt.LocalScale;
        m_host.Step(3);
        Assert.Equal(stopped, rt.LocalScale);

        // Rewind writes the first key's values at once, even though nothing is playing.
        m_anim.Rewind();
        Assert.Equal(Vector2.One, rt.LocalScale);
        Assert.True(m_anim.Play("Grow"));
        m_host.Step(5);
        Assert.Equal(new Vector2(2, 3), rt.LocalScale);
        // An unknown name gives false, whereas a clip file with a fault makes Play throw.
        Assert.False(m_anim.Play("NoSuchClip"));
    }

    [Fact]
    public void TheDefaultClipPlaysOnEachActivationAndHidingStopsIt()
    {
        // The clip name is set while the box is hidden, so it is the activation that starts it and
        // not the assignment.
        m_box.SetActive(false);
        m_anim.Clip = "Grow";
        m_box.SetActive(true);
        Assert.True(m_anim.IsPlayingClip("Grow"));
        m_host.Step(2);
        m_box.SetActive(false);
        Assert.False(m_anim.IsPlaying);
        m_host.Step(10);
        m_box.SetActive(true);
        // No frame has run since the box was shown again: activation itself resets the time and
        // applies the first key.
        Assert.Equal(0f, m_anim.Time);
        Assert.Equal(Vector2.One, m_box.RectTransform.LocalScale);
    }

    [Fact]
    public void ALayoutCarriesAnAnimationThatPlaysItsClipWhenCreated()
    {
        Directory.CreateDirectory(Path.Combine(m_root, "Panels"));
        File.WriteAllText(Path.Combine(m_root, "Panels", "Pop.json"), """
            { "name": "Pop", "components": [ { "type": "Animation", "clip": "Grow", "clips": ["Spin"], "wrap": "Loop" } ] }
            """);
        // The component's "wrap" overrides the clip's own, which is to run once. The default clip
        // plays although "clips" does not list it.
        var pop = m_host.Scene.Resources.Instantiate("Panels/Pop", m_host.Canvas)!;
        var anim = pop.GetComponent<Animation>()!;
        Assert.True(anim.IsPlayingClip("Grow"));
        Assert.Equal(["Spin"], anim.Clips);
        m_host.Step(7); // 0.7 s of a 0.5 s clip made to loop
        Assert.True(anim.IsPlaying);
        // 0.7 s is 0.2 s into the second round, 0.4 of the way from 1 to 2.
        Assert.Equal(1.4f, pop.RectTransform.LocalScale.X, 3);
    }

    /// <summary>
    /// Pairs a faulty clip with a part of the message it must give, which begins with the place of
    /// the fault. Among the rules shown: key times must strictly increase, so two keys at 0.5 are
    /// refused, and a length may not end before the last key.
    /// </summary>
    public static TheoryData<string, string> Faults() => new()
    {
        { """{ "tracks": [ { "property": "colour", "keys": [ { "t": 0, "v": 1 } ] } ] }""", "tracks[0].property: 'colour' is not" },
        { """{ "tracks": [ { "property": "scale", "keys": [] } ] }""", "tracks[0].keys: expected a non-empty array" },
        { """{ "tracks": [ { "property": "scale", "keys": [ { "t": 0.5, "v": 1 }, { "t": 0.5, "v": 2 } ] } ] }""", "tracks[0].keys[1].t: 0.5 does not come after" },
        { """{ "tracks": [ { "property": "position", "keys": [ { "t": 0, "v": 3 } ] } ] }""", "tracks[0].keys[0].v: expected [x, y]" },
        { """{ "tracks": [ { "property": "alpha", "keys": [ { "t": 0, "v": 1, "ease": "Wobbly" } ] } ] }""", "tracks[0].keys[0].ease: 'Wobbly' is not an easing" },
        { """{ "tracks": [ { "property": "sprite", "keys": [ { "t": 0, "v": "jz/gone" } ] } ] }""", "tracks[0].keys[0].v: no sprite 'jz/gone'" },
        { """{ "wrap": "forever", "tracks": [] }""", "wrap: 'forever' is not once, loop or pingpong" },
        { """{ "length": 0.1, "tracks": [ { "property": "alpha", "keys": [ { "t": 0.2, "v": 1 } ] } ] }""", "length: 0.1 must be" },
        { """{ "tracks": [ { "property": "alpha", "keys": [ """, "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultyClipNamesItsFileThePlaceAndTheFault(string json, string message)
    {
        Clip("Bad", json);
        // The fault comes straight out of Play as an exception; no frame has to run first.
        var e = Assert.Throws<InvalidDataException>(() => m_anim.Play("Bad"));
        Assert.Contains(Path.Combine("Animations", "Bad.json"), e.Message);
        Assert.Contains(message, e.Message);
    }
}

public class ClipFormatDocumentTests
{
    [Fact]
    public void TheClipExampleInTheFormatDocumentReads()
    {
        // Walks up from the test binaries to the nearest folder that holds the document, so the
        // test does not depend on the build's output path.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "docs", "layout-format.md")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        var doc = File.ReadAllText(Path.Combine(dir!.FullName, "docs", "layout-format.md"));
        int section = doc.IndexOf("## Animation clips", StringComparison.Ordinal);
        // Takes the first JSON block after the heading, without its fences. Another JSON block
        // placed between the two would be read instead.
        int start = doc.IndexOf("```json", section, StringComparison.Ordinal) + "```json".Length;
        int end = doc.IndexOf("```", start, StringComparison.Ordinal);
        // With no resources given, the sprite names are collected but not looked up, so the
        // example needs no picture files.
        var clip = AnimationClip.Parse("Example", System.Text.Encoding.UTF8.GetBytes(doc[start..end]), "layout-format.md", resources: null);
        Assert.Equal(0.8f, clip.Length);
        Assert.Equal(6, clip.Tracks.Count);
        Assert.Equal(["jz/circle_1", "jz/circle_2"], clip.SpritePaths);
    }
}
