/*
 * Uses the headless host the way a screen script does: it taps an object by path, steps frames
 * until a condition holds, then reads text and position back. A small click handler plays the part
 * of screen code by showing a result after a delay. The same test then provokes three failures, a
 * wait that runs out, a path that does not exist and a tap on a covered object, and checks what
 * their messages say.
 */
using System.Collections;
using System.Numerics;
using Quiz.Engine.Testing;

namespace Quiz.Engine.Tests;

public class HeadlessHostTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    private sealed class DelayedReveal : Component, IPointerClickHandler
    {
        public GameObject? Target;
        /// <summary>
        /// The click only starts the routine. The target shows half a second of scene time later,
        /// so a test has to step frames before it looks.
        /// </summary>
        public void OnPointerClick(PointerEventData e) => StartRoutine(Reveal());
        private IEnumerator Reveal()
        {
            yield return new WaitForSeconds(0.5f);
            Target!.SetActive(true);
            Target.GetComponent<Text>()!.Content = "答对了";
        }
    }

    [Fact]
    public void A_screen_script_taps_waits_for_a_condition_and_reads_back_what_is_shown()
    {
        var button = new GameObject("Answer", m_host.Canvas);
        button.AddComponent<Image>();
        var result = new GameObject("Result", m_host.Canvas);
        result.AddComponent<Text>().Content = "";
        result.SetActive(false);
        button.AddComponent<DelayedReveal>().Target = result;

        Assert.False(m_host.IsVisible("Canvas/Result"));
        m_host.Pointer.Tap("Canvas/Answer")
            .WaitUntil("result shows", () => m_host.IsVisible("Canvas/Result"), maxFrames: 60);
        Assert.Equal("答对了", m_host.ReadText("Canvas/Result"));
        // Half of 750 by 1334: an object left at its default placement is centred on the canvas.
        Assert.Equal(new Vector2(375, 667), m_host.PositionOf("Canvas/Result"));

        // Nothing hides the result again, so the wait gives up after 5 frames and names its
        // condition in the message.
        var e = Assert.Throws<TimeoutException>(() => m_host.WaitUntil("result hides again", () => !m_host.IsVisible("Canvas/Result"), 5));
        Assert.Contains("result hides again", e.Message);
        var missing = Assert.Throws<InvalidOperationException>(() => m_host.Get("Canvas/Nothing/Here"));
        // The message names the part of the path that was found and lists its children, which
        // shows where the path went wrong.
        Assert.Contains("'Canvas' exists with children [Answer, Result]", missing.Message);

        // A tap on something covered fails instead of silently tapping what lies on top.
        var cover = new GameObject("Popup", m_host.Canvas);
        cover.RectTransform.Stretch();
        cover.AddComponent<Image>();
        var covered = Assert.Throws<InvalidOperationException>(() => m_host.Tap("Canvas/Answer"));
        Assert.Contains("'Canvas/Popup' lies on top of it", covered.Message);
    }
}
