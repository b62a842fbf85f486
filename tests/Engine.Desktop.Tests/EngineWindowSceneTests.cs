using Quiz.Engine.Testing;
using Keys = Microsoft.Xna.Framework.Input.Keys;

namespace Quiz.Engine.Desktop.Tests;

/// <summary>What the window reports reaches the engine scene in the engine's terms.</summary>
public sealed class EngineWindowSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly EngineWindowScene _window;

    public EngineWindowSceneTests()
    {
        _window = new EngineWindowScene(_host.Scene);
        _window.Resize(new Letterbox(562, 1000, 750, 1334));
    }

    public void Dispose()
    {
        _window.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void TheSceneSeesTheDesignAreaWhateverTheWindowSize()
    {
        _window.Resize(new Letterbox(1200, 900, 750, 1334));
        Assert.Equal(750, _host.Scene.LayoutSize.X, 2);
        Assert.Equal(1334, _host.Scene.LayoutSize.Y, 2);
    }

    [Theory]
    [InlineData(Keys.Escape, Key.Back)]
    [InlineData(Keys.Enter, Key.Enter)]
    [InlineData(Keys.Back, Key.Backspace)]
    [InlineData(Keys.Delete, Key.Delete)]
    [InlineData(Keys.Left, Key.Left)]
    public void WatchedKeysArriveAsEngineKeys(Keys pressed, Key expected)
    {
        _window.Key(pressed, true);
        _window.Step(1 / 60f);
        Assert.True(_host.Scene.Input.GetKeyDown(expected));
        _window.Key(pressed, false);
        _window.Step(1 / 60f);
        Assert.False(_host.Scene.Input.GetKey(expected));
    }

    [Fact]
    public void APressActsOnAChangedScreenOnlyOnceTheWindowHasShownIt()
    {
        var button = new GameObject("Next", _host.Canvas);
        button.RectTransform.SetAnchors(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
        button.RectTransform.AnchoredPosition = new System.Numerics.Vector2(100, 100);
        button.RectTransform.SizeDelta = new System.Numerics.Vector2(200, 200);
        button.AddComponent<Image>();
        var clicks = 0;
        button.AddComponent<Button>().AddListener(() => clicks++);

        void Tap()
        {
            _window.PointerDown(200, 1334 - 200);
            _window.PointerUp(200, 1334 - 200);
            _window.Step(1 / 60f);
        }
        _window.Step(1 / 60f);
        _window.Shown(_window.TreeVersion);
        Tap();
        Assert.Equal(1, clicks);

        // The screen changes in a step whose frame the window holds back: a tap meanwhile was aimed at the old one.
        button.SetActive(false);
        button.SetActive(true);
        _window.Step(1 / 60f);
        Tap();
        Assert.Equal(1, clicks);

        _window.Shown(_window.TreeVersion);
        Tap();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void TheWindowAsksTheScenesWakeChecksWhileItWaits()
    {
        Assert.Same(_window, _host.Scene.Host);
        _window.Step(1 / 60f); // the host's own objects start
        Assert.False(_window.WantsEarlyStep);
        Assert.False(_window.ExpectsEarlyStep);

        bool arrived = false, inFlight = false;
        Func<bool> check = () => arrived;
        _host.Scene.AddWakeCheck(check, () => inFlight);
        _host.Scene.AddWakeCheck(check, () => inFlight);
        Assert.False(_window.ExpectsEarlyStep);
        inFlight = true;
        Assert.True(_window.ExpectsEarlyStep);
        Assert.False(_window.WantsEarlyStep);
        arrived = true;
        Assert.True(_window.WantsEarlyStep);

        // Added twice, kept once: one removal ends it.
        _host.Scene.RemoveWakeCheck(check);
        Assert.False(_window.WantsEarlyStep);
        Assert.False(_window.ExpectsEarlyStep);

        // A check without an expectation is always asked often.
        _host.Scene.AddWakeCheck(() => false);
        Assert.True(_window.ExpectsEarlyStep);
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
        _window.Step(1 / 60f);
        _host.Scene.AddWakeCheck(() => throw new InvalidOperationException("socket gone"), () => throw new InvalidOperationException("state gone"));
        Assert.False(_window.WantsEarlyStep);
        // An expectation that fails keeps the window asking often, so a reply is not missed.
        Assert.True(_window.ExpectsEarlyStep);
        Assert.Equal(new[] { "socket gone", "state gone" }, _host.Errors.Select(e => e.Message));
    }

    [Fact]
    public void TypedCharactersBecomeTextButEditingKeysDoNot()
    {
        foreach (var c in "答a\b\r\t1") _window.TextInput(c);
        _window.Step(1 / 60f);
        Assert.Equal("答a1", _host.Scene.Input.TypedText);
    }

    [Fact]
    public void FocusPauseAndQuitPassThrough()
    {
        _window.Focus(false);
        _window.Pause(true);
        Assert.False(_host.Scene.Application.HasFocus);
        Assert.True(_host.Scene.Application.IsPaused);
        _window.Focus(true);
        _window.Pause(false);
        Assert.True(_host.Scene.Application.HasFocus);
        Assert.False(_host.Scene.Application.IsPaused);

        Assert.False(_window.WantsToClose);
        _host.Scene.Application.Quit();
        Assert.True(_window.WantsToClose);

        _host.Scene.Application.TargetFrameRate = 30;
        Assert.Equal(30, _window.TargetFrameRate);
    }

    [Fact]
    public void ClosingTheWindowWritesThePreferences()
    {
        var file = Path.Combine(_host.Scene.Application.PersistentDataPath, Preferences.FileName);
        _host.Scene.Preferences.SetInt("SoundStatus", 1);
        Assert.False(File.Exists(file));
        _window.Close();
        Assert.True(File.Exists(file));
        Assert.False(_host.Scene.Preferences.IsDirty);
    }
}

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
