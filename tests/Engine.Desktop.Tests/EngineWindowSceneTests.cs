/*
 * Feeds window events by hand into an EngineWindowScene that wraps a headless host's scene, then
 * checks what the scene or the window reports. Keys, typed characters and pointer events are
 * passed in first and take effect at the next Step, while focus, pause and quit act at once. Taps
 * also depend on Shown, which tells the scene which version of the object tree the player can see.
 * Wake checks let a waiting window learn that it should step early. A separate class covers which
 * addresses UrlOpener refuses.
 */
using Quiz.Engine.Testing;
using Keys = Microsoft.Xna.Framework.Input.Keys;

namespace Quiz.Engine.Desktop.Tests;

/// <summary>What the window reports reaches the engine scene in the engine's terms.</summary>
public sealed class EngineWindowSceneTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly EngineWindowScene m_window;

    public EngineWindowSceneTests()
    {
        m_window = new EngineWindowScene(m_host.Scene);
        m_window.Resize(new Letterbox(562, 1000, 750, 1334));
    }

    /// <summary>
    /// The window goes first because it works on the host's scene.
    /// </summary>
    public void Dispose()
    {
        m_window.Dispose();
        m_host.Dispose();
    }

    [Fact]
    public void TheSceneSeesTheDesignAreaWhateverTheWindowSize()
    {
        // A landscape window is shaped very differently from the portrait design, so the unchanged
        // size shows that layout runs in design units and not in window pixels.
        m_window.Resize(new Letterbox(1200, 900, 750, 1334));
        Assert.Equal(750, m_host.Scene.LayoutSize.X, 2);
        Assert.Equal(1334, m_host.Scene.LayoutSize.Y, 2);
    }

    /// <summary>
    /// The names cross over: the keyboard's Keys.Back is the backspace key, while the engine's
    /// Key.Back is what Escape produces.
    /// </summary>
    [Theory]
    [InlineData(Keys.Escape, Key.Back)]
    [InlineData(Keys.Enter, Key.Enter)]
    [InlineData(Keys.Back, Key.Backspace)]
    [InlineData(Keys.Delete, Key.Delete)]
    [InlineData(Keys.Left, Key.Left)]
    public void WatchedKeysArriveAsEngineKeys(Keys pressed, Key expected)
    {
        m_window.Key(pressed, true);
        m_window.Step(1 / 60f);
        Assert.True(m_host.Scene.Input.GetKeyDown(expected));
        m_window.Key(pressed, false);
        m_window.Step(1 / 60f);
        // Asks whether the key is still held, not whether it was just pressed, so a lost release
        // would be noticed.
        Assert.False(m_host.Scene.Input.GetKey(expected));
    }

    [Fact]
    public void APressActsOnAChangedScreenOnlyOnceTheWindowHasShownIt()
    {
        var button = new GameObject("Next", m_host.Canvas);
        // With anchors and pivot at zero the position counts from the canvas's bottom-left corner,
        // so the button covers 100 to 300 both ways.
        button.RectTransform.SetAnchors(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
        button.RectTransform.AnchoredPosition = new System.Numerics.Vector2(100, 100);
        button.RectTransform.SizeDelta = new System.Numerics.Vector2(200, 200);
        button.AddComponent<Image>();
        var clicks = 0;
        button.AddComponent<Button>().AddListener(() => clicks++);

        void Tap()
        {
            // Pointer positions are design points with y down from the top, so 1334 - 200 is 200
            // above the bottom, the middle of the button. Press and release both arrive before the
            // step and still count as one click.
            m_window.PointerDown(200, 1334 - 200);
            m_window.PointerUp(200, 1334 - 200);
            m_window.Step(1 / 60f);
        }
        m_window.Step(1 / 60f);
        m_window.Shown(m_window.TreeVersion);
        Tap();
        Assert.Equal(1, clicks);

        // The screen changes in a step whose frame the window holds back: a tap meanwhile was aimed at the old one.
        button.SetActive(false);
        // The button ends up where it was, so the tap below would hit it. Only the changed tree
        // version, not yet reported as shown, holds the press back.
        button.SetActive(true);
        m_window.Step(1 / 60f);
        Tap();
        Assert.Equal(1, clicks);

        m_window.Shown(m_window.TreeVersion);
        Tap();
        // Two and not three: the tap made in between was dropped, not kept for later.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void TheWindowAsksTheScenesWakeChecksWhileItWaits()
    {
        Assert.Same(m_window, m_host.Scene.Host);
        m_window.Step(1 / 60f); // the host's own objects start
        Assert.False(m_window.WantsEarlyStep);
        Assert.False(m_window.ExpectsEarlyStep);

        bool arrived = false, inFlight = false;
        // Kept in a variable because the check's delegate identifies the entry. Adding it again
        // with another expectation makes no second entry, and removal needs the same delegate.
        Func<bool> check = () => arrived;
        m_host.Scene.AddWakeCheck(check, () => inFlight);
        m_host.Scene.AddWakeCheck(check, () => inFlight);
        Assert.False(m_window.ExpectsEarlyStep);
        inFlight = true;
        // Something in flight only makes the window ask more often; it steps early once the check
        // itself says that the reply has arrived.
        Assert.True(m_window.ExpectsEarlyStep);
        Assert.False(m_window.WantsEarlyStep);
        arrived = true;
        Assert.True(m_window.WantsEarlyStep);

        // Added twice, kept once: one removal ends it.
        m_host.Scene.RemoveWakeCheck(check);
        // Both flags are still true here, so these results show that no entry is left.
        Assert.False(m_window.WantsEarlyStep);
        Assert.False(m_window.ExpectsEarlyStep);

        // A check without an expectation is always asked often.
        m_host.Scene.AddWakeCheck(() => false);
        Assert.True(m_window.ExpectsEarlyStep);
    }

    [Fact]
    public void AWindowTakingABuiltSceneGetsTheWakeChecksAddedBeforeIt()
    {
        using var host = new HeadlessHost();
        host.Step();
        bool arrived = false;
        Func<bool> check = () => arrived;
        host.Scene.AddWakeCheck(check, () => true);
        Assert.Single(host.Frames.WakeChecks);

        using var window = new EngineWindowScene(host.Scene);
        // The checks move to the window rather than being copied, so the old frame source no
        // longer asks them. Removing one through the scene must then reach the new holder.
        Assert.Empty(host.Frames.WakeChecks);
        Assert.True(window.ExpectsEarlyStep);
        Assert.False(window.WantsEarlyStep);
        arrived = true;
        Assert.True(window.WantsEarlyStep);
        host.Scene.RemoveWakeCheck(check);
        Assert.False(window.WantsEarlyStep);
    }

    [Fact]
    public void AWakeCheckThatThrowsIsReportedAndDoesNotWakeTheWindow()
    {
        m_window.Step(1 / 60f);
        // The two failures fall to opposite sides: a failing check counts as nothing arrived, a
        // failing expectation as something still on its way.
        m_host.Scene.AddWakeCheck(() => throw new InvalidOperationException("socket gone"), () => throw new InvalidOperationException("state gone"));
        Assert.False(m_window.WantsEarlyStep);
        // An expectation that fails keeps the window asking often, so a reply is not missed.
        Assert.True(m_window.ExpectsEarlyStep);
        // Each property is read exactly once above, and the errors are expected in that order.
        Assert.Equal(new[] { "socket gone", "state gone" }, m_host.Errors.Select(e => e.Message));
    }

    [Fact]
    public void TypedCharactersBecomeTextButEditingKeysDoNot()
    {
        // Six characters go in and three come out. The backspace is dropped as a character and
        // does not delete the "a" before it.
        foreach (var c in "答a\b\r\t1")
            m_window.TextInput(c);
        m_window.Step(1 / 60f);
        Assert.Equal("答a1", m_host.Scene.Input.TypedText);
    }

    [Fact]
    public void FocusPauseAndQuitPassThrough()
    {
        m_window.Focus(false);
        m_window.Pause(true);
        Assert.False(m_host.Scene.Application.HasFocus);
        Assert.True(m_host.Scene.Application.IsPaused);
        m_window.Focus(true);
        m_window.Pause(false);
        Assert.True(m_host.Scene.Application.HasFocus);
        Assert.False(m_host.Scene.Application.IsPaused);

        Assert.False(m_window.WantsToClose);
        // Quit only raises the wish to close, which the window's owner has to act on, so the test
        // carries on after it.
        m_host.Scene.Application.Quit();
        Assert.True(m_window.WantsToClose);

        m_host.Scene.Application.TargetFrameRate = 30;
        Assert.Equal(30, m_window.TargetFrameRate);
    }

    [Fact]
    public void ClosingTheWindowWritesThePreferences()
    {
        var file = Path.Combine(m_host.Scene.Application.PersistentDataPath, Preferences.FileName);
        m_host.Scene.Preferences.SetInt("SoundStatus", 1);
        // Setting a value changes memory only; the file appears when Close saves it, which also
        // clears the dirty flag.
        Assert.False(File.Exists(file));
        m_window.Close();
        Assert.True(File.Exists(file));
        Assert.False(m_host.Scene.Preferences.IsDirty);
    }
}

/// <summary>
/// All four rows parse as absolute addresses, so the refusal comes from Open itself and not from a
/// failed Uri.
/// </summary>
public class UrlOpenerTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://quiz.example/file")]
    [InlineData("mailto:someone@quiz.example")]
    public void OnlyWebAddressesAreHandedToTheBrowser(string address) =>
        Assert.False(UrlOpener.Open(new Uri(address)));
}
