using System.Numerics;
using Quiz.Engine.Testing;

namespace Quiz.Engine.Desktop.Tests;

/// <summary>
/// The window's ticks as the window runs them (the mouse events read when a tick begins, the step, the frame
/// presented at the tick's end) over a screen whose button makes the next screen.
/// </summary>
public sealed class PressAimTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly EngineWindowScene m_window;
    private readonly PressAim m_aim = new();
    private readonly List<string> m_clicks = new();
    private readonly GameObject m_first, m_next;

    public PressAimTests()
    {
        m_window = new EngineWindowScene(m_host.Scene);
        m_window.Resize(new Letterbox(750, 1334, 750, 1334));
        m_first = Screen("First", () =>
        {
            m_first!.SetActive(false);
            m_next!.SetActive(true);
        });
        m_next = Screen("Next", () => { });
        m_next.SetActive(false);
    }

    public void Dispose()
    {
        m_window.Dispose();
        m_host.Dispose();
    }

    private GameObject Screen(string name, Action onClick)
    {
        var go = new GameObject(name, m_host.Canvas);
        go.RectTransform.SetAnchors(Vector2.Zero, Vector2.Zero, Vector2.Zero);
        go.RectTransform.AnchoredPosition = new Vector2(100, 100);
        go.RectTransform.SizeDelta = new Vector2(300, 300);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        button.AddListener(() => m_clicks.Add(name));
        button.AddListener(onClick);
        return go;
    }

    /// <summary>One tick: the taps made during the last tick are read, the scene steps, the frame is presented unless held.</summary>
    private void Tick(int taps = 0, bool present = true)
    {
        long aim = m_aim.TickBegins();
        if (aim >= 0)
            m_window.Shown(aim);
        for (int i = 0; i < taps; i++)
        {
            m_window.PointerDown(250, 1334 - 250);
            m_window.PointerUp(250, 1334 - 250);
        }
        m_window.Step(1 / 60f);
        if (present)
            m_aim.Presented(m_window.TreeVersion);
    }

    [Theory]
    // The next screen is drawn at the end of the tick whose step made it.
    [InlineData(false)]
    // The window holds the next screen's first frame for one more tick while its new objects start.
    [InlineData(true)]
    public void Taps_made_before_the_next_screen_was_on_the_screen_do_not_reach_it(bool held)
    {
        Tick();
        Tick();
        // The first tap continues; two more come in the same tick, two in the next (made before the next screen
        // was presented, or while the window held it).
        Tick(taps: 3, present: !held);
        Tick(taps: 2);
        Assert.Equal(["First"], m_clicks);

        // Taps made once the next screen has been on the screen are the player's.
        Tick();
        Tick(taps: 1);
        Assert.Equal(["First", "Next"], m_clicks);
    }
}
