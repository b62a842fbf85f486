/*
 * Checks Scene.DrawVersion from both sides, on a small scene of one box with an image, a group and
 * a child label. The constructor steps the scene until it is settled, so a later difference comes
 * from what the test does. One test applies a named change and expects a higher number, another
 * repeats existing values and expects the same number. The last two follow a fade and a countdown
 * over many frames.
 */
using System.Numerics;
using Quiz.Engine.Testing;

namespace Quiz.Engine.Tests;

/// <summary>The scene's draw version: a window redraws only when it moved, so every change that shows must move
/// it and a still scene must not.</summary>
public sealed class DrawVersionTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly GameObject m_box;
    private readonly Image m_image;
    private readonly Text m_text;
    private readonly CanvasGroup m_group;

    public DrawVersionTests()
    {
        m_box = new GameObject("Box", m_host.Canvas);
        m_image = m_box.AddComponent<Image>();
        m_group = m_box.AddComponent<CanvasGroup>();
        m_text = new GameObject("Label", m_box).AddComponent<Text>();
        m_text.Content = "12:00";
        // Stepping here keeps the version changes of the set-up out of the numbers that the tests
        // record first.
        m_host.Step(2);
    }

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Each name must have a branch in Apply, which throws on one it does not know.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "move", "resize", "turn", "colour", "aspect", "fill", "fill method", "text", "font size",
        "hide", "disable graphic", "group alpha", "new object", "new component", "reorder", "destroy", "screen size",
    };

    private void Apply(string change)
    {
        switch (change)
        {
            case "move":
                m_box.RectTransform.AnchoredPosition = new Vector2(5, 0);
                break;
            case "resize":
                m_box.RectTransform.SizeDelta = new Vector2(10, 10);
                break;
            case "turn":
                m_box.RectTransform.LocalRotation = 15;
                break;
            case "colour":
                m_image.Color = new Color(1, 0, 0, 1);
                break;
            case "aspect":
                m_image.PreserveAspect = true;
                break;
            case "fill":
                m_image.FillAmount = 0.5f;
                break;
            case "fill method":
                m_image.FillMethod = FillMethod.Radial360;
                break;
            case "text":
                m_text.Content = "11:59";
                break;
            case "font size":
                m_text.FontSize = 40;
                break;
            case "hide":
                // Only the child label is hidden; the box and its image stay active.
                m_text.GameObject.SetActive(false);
                break;
            case "disable graphic":
                m_image.Enabled = false;
                break;
            case "group alpha":
                m_group.Alpha = 0.5f;
                break;
            case "new object":
                _ = new GameObject("More", m_box);
                break;
            case "new component":
                m_text.GameObject.AddComponent<Image>();
                break;
            case "reorder":
                // The box needs a sibling to change places with: the order goes from Box, Second
                // to Second, Box.
                new GameObject("Second", m_host.Canvas).SetParent(m_host.Canvas);
                m_box.SetAsLastSibling();
                break;
            case "destroy":
                m_text.GameObject.Destroy();
                break;
            case "screen size":
                m_host.Scene.ScreenPixels = new Vector2(100, 300);
                break;
            default:
                throw new ArgumentException(change);
        }
    }

    /// <summary>
    /// No step runs between the change and the check, so the version must rise as the value is set,
    /// not when the next frame is processed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_that_shows_moves_the_version(string change)
    {
        long before = m_host.Scene.DrawVersion;
        Apply(change);
        Assert.True(m_host.Scene.DrawVersion > before, $"{change} left the version at {before}");
    }

    /// <summary>
    /// Setters have to compare before they count: the colour, text, alpha, position and active
    /// state written here all equal what the scene already holds.
    /// </summary>
    [Fact]
    public void A_still_scene_and_setting_the_values_it_has_leave_the_version()
    {
        long before = m_host.Scene.DrawVersion;
        m_host.Step(30);
        m_image.Color = m_image.Color;
        m_text.Content = "12:00";
        m_group.Alpha = 1;
        m_box.RectTransform.AnchoredPosition = m_box.RectTransform.AnchoredPosition;
        m_box.SetActive(true);
        Assert.Equal(before, m_host.Scene.DrawVersion);
    }

    [Fact]
    public void A_tween_moves_the_version_each_step_it_runs_and_not_after()
    {
        // The half-second fade must still be running after 20 steps and be over after 50, which
        // holds for steps longer than 0.01 and shorter than 0.025 seconds.
        m_image.FadeTo(0, 0.5f);
        long last = m_host.Scene.DrawVersion;
        for (int frame = 0; frame < 20; frame++)
        {
            m_host.Step();
            Assert.True(m_host.Scene.DrawVersion > last, $"frame {frame} of the fade");
            last = m_host.Scene.DrawVersion;
        }
        // These steps let the fade finish; only the 30 after them are checked for stillness.
        m_host.Step(30);
        last = m_host.Scene.DrawVersion;
        m_host.Step(30);
        Assert.Equal(last, m_host.Scene.DrawVersion);
    }

    [Fact]
    public void A_countdown_that_writes_its_text_every_frame_moves_the_version_once_a_second()
    {
        var clock = m_box.AddComponent<Countdown>();
        clock.Label = m_text;
        // The first write replaces "12:00" with the countdown's number. These steps get that
        // change over before counting starts.
        m_host.Step(2);
        int moves = 0;
        long last = m_host.Scene.DrawVersion;
        for (int frame = 0; frame < 180; frame++)
        {
            m_host.Step();
            // Counts frames in which the version differs, not how far it rose, so two increments
            // within one frame are one move.
            if (m_host.Scene.DrawVersion != last)
                moves++;
            last = m_host.Scene.DrawVersion;
        }
        // At sixty steps a second 180 frames last three seconds and the text changes about three
        // times. One either way allows for where the second boundaries fall.
        Assert.InRange(moves, 2, 4);
    }

    /// <summary>Writes the remaining whole seconds every frame, as screens with a countdown do.</summary>
    private sealed class Countdown : Component
    {
        /// <summary>
        /// Must be set before the first step, since Update uses it without a null check.
        /// </summary>
        public Text? Label;

        /// <summary>
        /// The cast drops the fraction, so at 2.9 seconds the text is "98", and it stays "0" from
        /// 100 seconds on. Between whole seconds the same string is written again, which must not
        /// move the version.
        /// </summary>
        protected override void Update() =>
            Label!.Content = Math.Max(0, 100 - (int)Scene.Time.Time).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
