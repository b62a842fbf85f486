using System.Numerics;
using Quiz.Engine.Testing;

namespace Quiz.Engine.Desktop.Tests;

/// <summary>
/// The window's ticks as the window runs them (the mouse events read when a tick begins, the step, the frame
/// presented at the tick's end) over a screen whose button makes the next screen.
/// </summary>
public sealed class PressAimTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly EngineWindowScene _window;
    private readonly PressAim _aim = new();
    private readonly List<string> _clicks = new();
    private readonly GameObject _first, _next;

    public PressAimTests()
    {
        _window = new EngineWindowScene(_host.Scene);
        _window.Resize(new Letterbox(750, 1334, 750, 1334));
        _first = Screen("First", () =>
        {
            _first!.SetActive(false);
            _next!.SetActive(true);
        });
        _next = Screen("Next", () => { });
        _next.SetActive(false);
    }

    public void Dispose()
    {
        _window.Dispose();
        _host.Dispose();
    }

    private GameObject Screen(string name, Action onClick)
    {
        var go = new GameObject(name, _host.Canvas);
        go.RectTransform.SetAnchors(Vector2.Zero, Vector2.Zero, Vector2.Zero);
        go.RectTransform.AnchoredPosition = new Vector2(100, 100);
        go.RectTransform.SizeDelta = new Vector2(300, 300);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        button.AddListener(() => _clicks.Add(name));
        button.AddListener(onClick);
        return go;
    }

    /// <summary>One tick: the taps made during the last tick are read, the scene steps, the frame is presented unless held.</summary>
    private void Tick(int taps = 0, bool present = true)
    {
        long aim = _aim.TickBegins();
        if (aim >= 0) _window.Shown(aim);
        for (int i = 0; i < taps; i++)
        {
            _window.PointerDown(250, 1334 - 250);
            _window.PointerUp(250, 1334 - 250);
        }
        _window.Step(1 / 60f);
        if (present) _aim.Presented(_window.TreeVersion);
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
        Assert.Equal(["First"], _clicks);

        // Taps made once the next screen has been on the screen are the player's.
        Tick();
        Tick(taps: 1);
        Assert.Equal(["First", "Next"], _clicks);
    }
}
