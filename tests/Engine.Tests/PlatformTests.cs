/*
 * Covers the services around the objects: saved preferences, opening addresses, focus and clocks,
 * screen scaling and rectangles, and resource loading. The tests drive them through a headless
 * host, or construct Preferences or Scene directly when a case needs its own file or reference
 * size. Preferences are checked by reading the same file through a new instance, so the values
 * must really have reached the disk. Resource tests write small files into a temporary folder
 * before they create the host over it.
 */
using System.Numerics;
using Quiz.Engine.Testing;

namespace Quiz.Engine.Tests;

public class PreferencesTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("quiz-prefs-").FullName;

    public void Dispose() => Directory.Delete(m_dir, true);

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        // The first host is disposed at the end of this block, before the second opens the same
        // folder.
        using (var host = new HeadlessHost(dataFolder: m_dir))
        {
            var p = host.Scene.Preferences;
            p.SetInt("SoundStatus", 1);
            p.SetFloat("Volume", 0.25f);
            p.SetString("Bind123", "是");
            p.SetInt("Panel1", 1);
            p.SetString("Panel1", "replaced"); // one type per key
            host.Step(); // written at the end of the frame
        }
        // No temporary file may remain beside the saved one.
        Assert.False(File.Exists(Path.Combine(m_dir, Preferences.FileName + ".tmp")));

        using var again = new HeadlessHost(dataFolder: m_dir);
        var q = again.Scene.Preferences;
        Assert.Equal(1, q.GetInt("SoundStatus"));
        Assert.Equal(0.25f, q.GetFloat("Volume"));
        Assert.Equal("是", q.GetString("Bind123"));
        Assert.Equal("replaced", q.GetString("Panel1"));
        Assert.Equal(0, q.GetInt("Panel1"));          // read as another type: the default
        Assert.Equal(5, q.GetInt("Missing", 5));
        Assert.False(q.HasKey("Missing"));
    }

    [Fact]
    public void Writes_behind_the_frames_keep_their_order_and_a_failed_one_is_reported_and_tried_again()
    {
        // The sub folder does not exist yet; the first write has to create it.
        var file = Path.Combine(m_dir, "sub", Preferences.FileName);
        var p = new Preferences(file) { WritesInBackground = true };
        // Twenty saves are issued without waiting in between. If a later write could be overtaken
        // by an earlier one, the file might end with 19 or less.
        for (int i = 1; i <= 20; i++)
        {
            p.SetInt("Round", i);
            p.SaveAtFrameEnd();
        }
        p.WaitForWrites();
        Assert.False(p.IsDirty);
        // A new instance reads the file, so this checks what was written and not what p remembers.
        Assert.Equal(20, new Preferences(file).GetInt("Round"));

        // The folder turns into a file: the write behind the frame fails, the next frame-end save says so.
        Directory.Delete(Path.Combine(m_dir, "sub"), recursive: true);
        // A plain file where the folder should be makes every write below it fail.
        File.WriteAllText(Path.Combine(m_dir, "sub"), "in the way");
        p.SetInt("Round", 21);
        p.SaveAtFrameEnd();
        // Waiting does not throw for the failed write; the failure shows first as IsDirty staying
        // true.
        p.WaitForWrites();
        Assert.True(p.IsDirty);
        // The obstacle is removed before the next save, because that call does two things: it
        // throws the earlier failure and starts the retry, which must now succeed.
        File.Delete(Path.Combine(m_dir, "sub"));
        var failed = Assert.ThrowsAny<IOException>(p.SaveAtFrameEnd);
        Assert.Contains(Preferences.FileName, failed.Message);
        // The retry started by that save succeeds; Save waits for it and writes the same.
        p.Save();
        Assert.False(p.IsDirty);
        Assert.Equal(21, new Preferences(file).GetInt("Round"));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_the_game_starts_with_none()
    {
        var file = Path.Combine(m_dir, Preferences.FileName);
        File.WriteAllText(file, "{ not json");
        var p = new Preferences(file);
        Assert.False(p.HasKey("SoundStatus"));
        // The damaged text is set aside while loading, so the save further down cannot overwrite
        // the only copy of it.
        Assert.Equal("{ not json", File.ReadAllText(file + ".unreadable"));
        p.SetInt("SoundStatus", 1);
        p.Save();
        Assert.Equal(1, new Preferences(file).GetInt("SoundStatus"));
    }
}

public class ApplicationTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Only the scheme decides: surrounding spaces are tolerated, while a file path, a script
    /// address and a host name without a scheme are refused, as are empty and null.
    /// </summary>
    [Theory]
    [InlineData("https://quiz.example/news?id=3", true)]
    [InlineData("http://quiz.example/", true)]
    [InlineData("  https://quiz.example/a  ", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("quiz.example/page", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_http_and_https_addresses_reach_the_system(string? address, bool opened)
    {
        Assert.Equal(opened, m_host.Scene.Application.OpenUrl(address));
        // The host records addresses instead of opening them, so a refusal must leave the list
        // empty as well as return false.
        Assert.Equal(opened ? 1 : 0, m_host.Urls.Opened.Count);
    }

    [Fact]
    public void Focus_and_pause_reach_every_live_component()
    {
        // The component is alive as soon as it is added, so the notifications reach it without a
        // step.
        var c = new GameObject("Main", m_host.Canvas).AddComponent<FocusLog>();
        m_host.Scene.Application.NotifyFocus(false);
        m_host.Scene.Application.NotifyPause(true);
        Assert.Equal(new[] { "focus False", "pause True" }, c.Log);
        Assert.True(m_host.Scene.Application.IsPaused);
    }

    /// <summary>
    /// Joining a bool to text gives "True" or "False" with a capital, which the expected entries
    /// rely on.
    /// </summary>
    private sealed class FocusLog : Component
    {
        public readonly List<string> Log = new();
        protected override void OnApplicationFocus(bool hasFocus) => Log.Add("focus " + hasFocus);
        protected override void OnApplicationPause(bool paused) => Log.Add("pause " + paused);
    }

    [Fact]
    public void Clocks_follow_the_steps_and_the_wall_clock_can_jump()
    {
        var time = m_host.Scene.Time;
        var wall = time.UtcNow;
        // Ten steps of 0.1 make one second. The clocks are compared to five decimals because 0.1
        // has no exact float form and its error adds up.
        m_host.FrameSeconds = 0.1f;
        m_host.Step(10);
        Assert.Equal(10, time.FrameCount);
        Assert.Equal(1.0, time.Time, 5);
        Assert.Equal(1.0, time.RealtimeSinceStartup, 5);
        Assert.Equal(wall.AddSeconds(1), time.UtcNow, TimeSpan.FromMilliseconds(1));
        // Only UtcNow may follow this jump. Code that measures durations relies on
        // RealtimeSinceStartup, which stays at 1.0.
        m_host.Clock.SetWallClock(wall.AddDays(-1)); // the player changed the device's date
        Assert.Equal(1.0, time.RealtimeSinceStartup, 5);
        Assert.Equal(wall.AddDays(-1), time.UtcNow);
    }
}

public class RectTransformTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// The host's reference size is 750 x 1334. A 750 x 1000 screen has the factors 1 and 1000 /
    /// 1334 = 0.7496; dividing by the smaller gives 1000.5 x 1334. The smaller factor means the
    /// layout area is never less than the reference in either direction.
    /// </summary>
    [Theory]
    [InlineData(750, 1334, 750, 1334)]
    [InlineData(375, 667, 750, 1334)]
    [InlineData(1500, 1334, 1500, 1334)]   // wider screens give more width
    [InlineData(750, 1000, 1000.5, 1334)]  // shorter screens: the height factor is smaller
    public void The_screen_in_layout_units_divides_by_the_smaller_factor(float w, float h, float lw, float lh)
    {
        m_host.Scene.ScreenPixels = new Vector2(w, h);
        var size = m_host.Scene.LayoutSize;
        Assert.Equal(lw, size.X, 0.5f);
        Assert.Equal(lh, size.Y, 0.5f);
    }

    /// <summary>
    /// For the second row the factors are 2000 / 1000 = 2 and 2000 / 500 = 4; the smaller, 2, turns
    /// the screen into 1000 x 1000 units.
    /// </summary>
    [Theory]
    [InlineData(1000, 500, 1000, 500, 1, 1000, 500)]
    [InlineData(1000, 500, 2000, 2000, 2, 1000, 1000)]   // a taller screen gives more height
    [InlineData(320, 480, 640, 480, 1, 640, 480)]        // a wider one more width
    public void The_layout_scale_fits_the_reference_size_the_services_give(float rw, float rh, float w, float h, float scale, float lw, float lh)
    {
        // The reference size is passed in when a scene is constructed, so each row needs its own
        // scene and borrows only the host's data folder.
        var scene = new Scene(new EngineServices { DataFolder = m_host.DataFolder, ReferenceSize = new Vector2(rw, rh) });
        Assert.Equal(new Vector2(rw, rh), scene.ReferenceSize);
        Assert.Equal(scene.ReferenceSize, scene.ScreenPixels);
        scene.ScreenPixels = new Vector2(w, h);
        Assert.Equal(scale, scene.LayoutScale, 0.0001f);
        Assert.Equal(new Vector2(lw, lh), scene.LayoutSize);
    }

    /// <summary>
    /// NaN has its own row because each ordered comparison with it is false, so a test for "zero or
    /// less" alone would let it through.
    /// </summary>
    [Theory]
    [InlineData(0, 1334)]
    [InlineData(750, -1)]
    [InlineData(float.NaN, 1334)]
    public void A_reference_size_that_is_not_positive_is_refused(float rw, float rh) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new Scene(new EngineServices { DataFolder = m_host.DataFolder, ReferenceSize = new Vector2(rw, rh) }));

    [Fact]
    public void Anchors_pivot_size_scale_and_rotation_give_the_world_rect()
    {
        var parent = new GameObject("P", m_host.Canvas);
        parent.RectTransform.SizeDelta = new Vector2(400, 200); // centred on the screen: (175..575, 567..767)
        var child = new GameObject("C", parent).RectTransform;
        child.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1)); // top strip
        child.SizeDelta = new Vector2(-20, 50);
        child.AnchoredPosition = new Vector2(0, -10);
        // The strip is 400 - 20 = 380 wide, centred on x = 375, so it starts at 185. Its top lies
        // 10 below the parent's top, at 757, and 50 of height put the bottom at 707.
        Assert.Equal(new Rect(185, 707, 380, 50), child.WorldRect);
        Assert.Equal(new Vector2(380, 50), child.Size);

        parent.RectTransform.LocalScale = new Vector2(0.5f, 0.5f); // around the parent's centre (375, 667)
        // Distances from the centre halve: the left edge goes from -190 to -95, giving 280, and
        // the bottom from +40 to +20, giving 687.
        Assert.Equal(new Rect(280, 687, 190, 25), child.WorldRect);

        parent.RectTransform.LocalScale = Vector2.One;
        parent.RectTransform.LocalRotation = 90; // the top strip turns to the left side
        var r = child.WorldRect;
        // A positive angle turns counter-clockwise, so the strip 40 to 90 above the centre ends up
        // 40 to 90 left of it, at x from 285 to 335. Rounding removes the small errors of the sine
        // and cosine.
        Assert.Equal(new Rect(375 - 90, 667 - 190, 50, 380), new Rect(MathF.Round(r.X), MathF.Round(r.Y), MathF.Round(r.Width), MathF.Round(r.Height)));
        Assert.True(child.Contains(new Vector2(300, 667)));
        // A clockwise turn would have put the strip at x from 415 to 465, so this point catches a
        // wrong sign.
        Assert.False(child.Contains(new Vector2(450, 667)));
    }

    [Fact]
    public void Setting_a_world_position_moves_the_pivot_there_under_any_parent()
    {
        var parent = new GameObject("P", m_host.Canvas).RectTransform;
        parent.AnchoredPosition = new Vector2(100, 50);
        parent.LocalScale = new Vector2(2, 2);
        var child = new GameObject("C", parent.GameObject).RectTransform;
        // The setter has to undo the parent's offset and scale. The parent's pivot is at (475,
        // 717), so the child needs the local offset (-465 / 2, -697 / 2) = (-232.5, -348.5).
        child.Position = new Vector2(10, 20);
        Assert.Equal(10, child.Position.X, 0.001f);
        Assert.Equal(20, child.Position.Y, 0.001f);
    }
}

public class ResourceTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("quiz-res-").FullName;
    private readonly HeadlessHost m_host;

    public ResourceTests()
    {
        Directory.CreateDirectory(Path.Combine(m_root, "il8n"));
        Directory.CreateDirectory(Path.Combine(m_root, "Sprites", "zy", "ty"));
        Directory.CreateDirectory(Path.Combine(m_root, "Sounds"));
        // Starts with a byte order mark, which must be gone from the loaded text while the line
        // break stays.
        File.WriteAllText(Path.Combine(m_root, "il8n", "Chinese.txt"), "\uFEFFOK,确定\n");
        // Has no extension, so the text lookup must also accept the bare name.
        File.WriteAllText(Path.Combine(m_root, "info"), "20261227");
        File.WriteAllBytes(Path.Combine(m_root, "Sprites", "zy", "ty", "12.png"), LayoutTests.Png(96, 96));
        File.WriteAllBytes(Path.Combine(m_root, "Sprites", "zy", "ty", "bad.png"), LayoutTests.Png(20, 20));
        // Left and right borders of 15 need 30 pixels, but the sprite is only 20 wide.
        File.WriteAllText(Path.Combine(m_root, "Sprites", "zy", "ty", "bad.json"), "{\"border\":[15,0,15,0]}");
        File.WriteAllBytes(Path.Combine(m_root, "Sounds", "ButtonClick.wav"), Wav(22050, 11025));
        m_host = new HeadlessHost(m_root);
    }

    public void Dispose()
    {
        m_host.Dispose();
        Directory.Delete(m_root, true);
    }

    /// <summary>
    /// Writes a 44-byte header for uncompressed 16-bit mono, followed by silence. At two bytes a
    /// sample, 11025 samples at a rate of 22050 last 0.5 seconds.
    /// </summary>
    private static byte[] Wav(int rate, int samples)
    {
        var b = new byte[44 + samples * 2];
        "RIFF"u8.CopyTo(b);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BitConverter.TryWriteBytes(b.AsSpan(16), 16);
        // The casts choose the two-byte overload; a plain int would write four bytes and run into
        // the next field.
        BitConverter.TryWriteBytes(b.AsSpan(20), (short)1);
        BitConverter.TryWriteBytes(b.AsSpan(22), (short)1);
        BitConverter.TryWriteBytes(b.AsSpan(24), rate);
        BitConverter.TryWriteBytes(b.AsSpan(28), rate * 2);
        BitConverter.TryWriteBytes(b.AsSpan(32), (short)2);
        BitConverter.TryWriteBytes(b.AsSpan(34), (short)16);
        "data"u8.CopyTo(b.AsSpan(36));
        BitConverter.TryWriteBytes(b.AsSpan(40), samples * 2);
        return b;
    }

    [Fact]
    public void Assets_load_by_path_and_missing_or_escaping_paths_read_as_null()
    {
        var res = m_host.Scene.Resources;
        Assert.Equal("OK,确定\n", res.LoadText("il8n/Chinese"));
        Assert.Equal("20261227", res.LoadText("info"));
        var sprite = res.LoadSprite("zy/ty", "12")!;
        Assert.Equal((96, 96, "zy/ty/12"), (sprite.Width, sprite.Height, sprite.Path));
        // Folder and name join into the same path as the single argument, and a second load
        // returns the same object, not an equal one.
        Assert.Same(sprite, res.LoadSprite("zy/ty/12"));
        Assert.Equal(0.5, res.LoadSound("ButtonClick")!.Seconds, 3);

        Assert.Null(res.LoadText("il8n/English"));
        Assert.Null(res.LoadSprite("zy/ty", "13"));
        Assert.Null(res.LoadSound("Nothing"));
        // The file really exists beside the root, so null means the path was refused, not that
        // nothing was there. Its full path also begins with the root's own text, which a simple
        // prefix comparison would accept.
        File.WriteAllText(m_root + "-outside", "secret");
        try
        {
            Assert.Null(res.LoadText("../" + Path.GetFileName(m_root) + "-outside"));
        }
        finally { File.Delete(m_root + "-outside"); }
        // Path.Combine drops the root when the second part is absolute, so such a path needs
        // refusing as well.
        Assert.Null(res.LoadText("/etc/hostname"));
    }

    [Fact]
    public void A_nine_slice_border_wider_than_its_sprite_is_refused_with_the_file_named()
    {
        // A sprite that exists with unusable settings throws, unlike a missing one, which reads as
        // null. The message must name the side file, since that is where the border has to be
        // corrected.
        var e = Assert.Throws<InvalidDataException>(() => m_host.Scene.Resources.LoadSprite("zy/ty/bad"));
        Assert.Contains("bad.json", e.Message);
        Assert.Contains("does not fit a 20x20 sprite", e.Message);
    }
}
