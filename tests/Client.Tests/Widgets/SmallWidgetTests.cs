/*
 * Checks the small widgets and helpers of the client, from avatars and switches to timers, pools
 * and the frame rate readout. Each test builds its objects under the headless canvas of a fresh
 * ShippedClient, sets the component's fields and then runs frames itself with Step, StepSeconds or
 * WaitUntil. Components start and update only in those frames, so fields must be set before the
 * first one. Downloads are manual requests kept in ShippedClient, which end when a test completes
 * or fails them.
 */
using System.Numerics;
using Quiz.Engine;

namespace Quiz.Client.Tests.Widgets;

public sealed class SmallWidgetTests : IDisposable
{
    private readonly ShippedClient m_client = new();

    public void Dispose() => m_client.Dispose();

    private GameObject Canvas => m_client.Engine.Canvas;

    private XHeadControls Avatar()
    {
        // The name is part of the path "Canvas/Head/Image" that the tap test uses.
        var head = new GameObject("Head", Canvas);
        head.RectTransform.SizeDelta = new Vector2(120, 120);
        var avatar = head.AddComponent<XHeadControls>();
        avatar.m_headImage = new GameObject("Image", head).AddComponent<Image>();
        avatar.m_headRaw = new GameObject("Raw", head).AddComponent<RawImage>();
        // Runs the component's start with both pictures already assigned, so that LoadHead works
        // on an avatar that is ready.
        m_client.Engine.Step();
        return avatar;
    }

    /// <summary>
    /// A web address shows the waiting sprite zy/ty/12 and starts a download. A plain name is
    /// looked up under ts, so "7" gives ts/7. Texts with path parts fall back to ts/0: "../ts/7"
    /// does not become ts/7, and "zy/ty/12" can't pick a sprite outside the folder.
    /// </summary>
    [Theory]
    [InlineData("https://pictures.example/a.jpg", "zy/ty/12", true)]
    [InlineData("/0", "ts/0", false)]
    [InlineData("7", "ts/7", false)]
    [InlineData("../ts/7", "ts/0", false)]
    [InlineData("zy/ty/12", "ts/0", false)]
    [InlineData("..", "ts/0", false)]
    [InlineData("", "ts/0", false)]
    public void AvatarTextsChooseADownloadOrASpriteOfTheAvatarFolder(string text, string sprite, bool downloads)
    {
        var avatar = Avatar();
        // No frame runs before the checks, so sprite, visibility and download start must all be
        // settled inside this call.
        avatar.LoadHead(text);
        Assert.Equal(sprite, avatar.m_headImage!.Sprite?.Path);
        Assert.True(avatar.m_headImage.GameObject.ActiveSelf);
        Assert.False(avatar.m_headRaw!.GameObject.ActiveSelf);
        Assert.Equal(downloads ? 1 : 0, m_client.Downloads.Count);
    }

    [Fact]
    public void AReusedAvatarShowsOnlyThePictureOfTheLastUrl()
    {
        var avatar = Avatar();
        avatar.LoadHead("https://pictures.example/old.jpg");
        avatar.LoadHead("https://pictures.example/new.jpg");
        // The older request ends while the newer one is still open. Its picture must be dropped
        // and the waiting sprite kept; the two steps give a late result time to arrive.
        m_client.Download("https://pictures.example/old.jpg").Complete(ShippedClient.Jpeg(11, 11));
        m_client.Engine.Step(2);
        Assert.Equal("zy/ty/12", avatar.m_headImage!.Sprite?.Path);
        Assert.False(avatar.m_headRaw!.GameObject.ActiveSelf);

        // The sizes 11 and 22 tell the two pictures apart, so the width below proves which one is
        // shown.
        m_client.Download("https://pictures.example/new.jpg").Complete(ShippedClient.Jpeg(22, 22));
        m_client.Engine.WaitUntil("new picture shown", () => avatar.m_headRaw.GameObject.ActiveSelf, 10);
        Assert.Equal(22, avatar.m_headRaw.Picture!.Width);
        Assert.False(avatar.m_headImage.GameObject.ActiveSelf);

        // A text avatar afterwards is not overwritten by a late download either.
        avatar.LoadHead("https://pictures.example/late.jpg");
        avatar.LoadHead("3");
        m_client.Download("https://pictures.example/late.jpg").Complete(ShippedClient.Jpeg());
        m_client.Engine.Step(2);
        Assert.Equal("ts/3", avatar.m_headImage.Sprite?.Path);
        Assert.False(avatar.m_headRaw.GameObject.ActiveSelf);
    }

    [Fact]
    public void AFailedDownloadShowsTheDefaultAvatar()
    {
        var avatar = Avatar();
        avatar.LoadHead("https://pictures.example/a.jpg");
        m_client.Download("https://pictures.example/a.jpg").Fail("timed out");
        // The waiting sprite is up until the failure is handled, so the change to ts/0 is the sign
        // to wait for.
        m_client.Engine.WaitUntil("default shown", () => avatar.m_headImage!.Sprite?.Path == "ts/0", 10);
        Assert.False(avatar.m_headRaw!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0u)]
    [InlineData(4711u)]
    public void ATapOpensTheProfileOfASetPlayerOnly(uint roleId)
    {
        // What a tap needs in order to open a panel: the UI manager, the game model and the
        // panel's registration. The PlayMusic handler only notes the sound names, so a click can
        // be checked without audio.
        XGame.Facade.RegisterManager<XUIManager>();
        XGame.RegisterModel<XGameModel>();
        XUIInfo.RegisterInfo("Panels/DataPanel");
        XGame.Controller.RegisterEvent("PlayMusic", args => m_client.Engine.Sounds.Played.Add((string)args.GetArgv(0)!));
        var avatar = Avatar();
        avatar.LoadHead("3");
        avatar.SetRoleId(roleId);
        m_client.Engine.Tap("Canvas/Head/Image");

        var stack = XGame.UIManager.Context.Contexts;
        // Role id 0 means that no player is set. The tap must then do nothing at all, neither open
        // a panel nor play the click.
        if (roleId == 0)
        {
            Assert.Empty(stack);
            Assert.Empty(m_client.Engine.Sounds.Played);
            return;
        }
        Assert.Equal(roleId, Assert.Single(stack).Bundle!.GetUint("RoleId"));
        Assert.Equal("DataPanel", stack[0].Name);
        Assert.Equal(["ButtonClick"], m_client.Engine.Sounds.Played);
    }

    /// <summary>
    /// Notes the calls in order, with the switch's name. XSwitch is handed only the game object and
    /// this class has no shared interface, so the method names and the string parameter must stay
    /// as they are.
    /// </summary>
    private sealed class Receiver : Component
    {
        public List<string> Calls { get; } = new();
        public void OnSwitchOn(string name) => Calls.Add("on " + name);
        public void OnSwitchOff(string name) => Calls.Add("off " + name);
    }

    // Whether the switch starts on, the knob x before it starts, and the knob x afterwards (layout units from
    // the track's centre): the knob slides to its state's end, half the travel of 37 either side, from wherever it is.
    [Theory]
    [InlineData(true, -20f, 18.5f)]
    [InlineData(true, 20f, 18.5f)]
    [InlineData(true, 18.5f, 18.5f)]
    [InlineData(false, 20f, -18.5f)]
    [InlineData(false, -20f, -18.5f)]
    [InlineData(false, 55f, -18.5f)]
    public void TheKnobSlidesToItsStatesEndFromWhereverItIs(bool on, float knobX, float afterX)
    {
        var go = new GameObject("Switch", Canvas);
        var knob = new GameObject("Knob", go);
        knob.RectTransform.AnchoredPosition = new Vector2(knobX, 0);
        var toggle = go.AddComponent<XSwitch>();
        toggle.m_isOn = on;
        toggle.m_circle = knob;
        toggle.m_onSprite = new GameObject("On", go);
        toggle.m_offSprite = new GameObject("Off", go);
        // Part of the way through the slide. From -20 to 18.5 the knob must lie between -19.9 and
        // 18.4, which rules out a jump as well as a knob that has not moved. The row that starts
        // at its end has no travel and skips this check.
        m_client.Engine.StepSeconds(0.1f);
        if (knobX != afterX)
            Assert.InRange(knob.RectTransform.AnchoredPosition.X, Math.Min(knobX, afterX) + 0.1f, Math.Max(knobX, afterX) - 0.1f);
        // Brings the total to 0.25 seconds, by which time the slide must be over.
        m_client.Engine.StepSeconds(0.15f);

        Assert.Equal(afterX, knob.RectTransform.AnchoredPosition.X, 3);
        Assert.Equal(on, toggle.m_onSprite.ActiveSelf);
        Assert.Equal(!on, toggle.m_offSprite.ActiveSelf);
    }

    [Fact]
    public void ATapFlipsTheSwitchAndTellsTheReceiverOfTheNewState()
    {
        var go = new GameObject("Switch", Canvas);
        var receiver = new GameObject("Settings", Canvas).AddComponent<Receiver>();
        var toggle = go.AddComponent<XSwitch>();
        // Neither knob nor sprites are assigned, so the switch has to work without them.
        toggle.m_name = "Sound";
        toggle.m_onEventReceiver = receiver.GameObject;
        toggle.m_offEventReceiver = receiver.GameObject;
        m_client.Engine.Step();

        toggle.OnClick();
        toggle.OnClick();
        // Sets the state without telling the receiver: the list below has only the two clicks,
        // while IsOn has become false. The first click reports "off", so a new switch starts on.
        toggle.OnSoundOn(false);
        Assert.Equal(["off Sound", "on Sound"], receiver.Calls);
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void TheFadeRunsDownThenUpOverOneSecondEach()
    {
        // Four frames make one second. Nine frames cover the way down to 0, the way up to 1 and
        // the first step of the next way down. Quarters are exact in a float, so the values can be
        // compared without a tolerance.
        m_client.Engine.FrameSeconds = 0.25f;
        var image = new GameObject("Glow", Canvas).AddComponent<Image>();
        image.GameObject.AddComponent<XTweenAlpha>().m_eventObject = image;
        var alphas = new List<float>();
        for (int i = 0; i < 9; i++)
        {
            m_client.Engine.Step();
            alphas.Add(image.Color.A);
        }
        Assert.Equal([0.75f, 0.5f, 0.25f, 0f, 0.25f, 0.5f, 0.75f, 1f, 0.75f], alphas);
    }

    [Fact]
    public void FourObjectsSpreadAcrossTheScreenWidth()
    {
        var row = new GameObject("Row", Canvas);
        var layout = row.AddComponent<XAutoHorizontalLayout>();
        for (int i = 0; i < 4; i++)
            layout.m_objects.Add(new GameObject("Item" + i, row).RectTransform);
        m_client.Engine.Step();
        // Four columns of 187.5 fill a width of 750. The first centre is -375 + 93.75 = -281.25,
        // and each further one lies 187.5 to the right.
        Assert.Equal([-281.25f, -93.75f, 93.75f, 281.25f], layout.m_objects.Select(o => o.LocalPosition.X));
        Assert.All(layout.m_objects, o => Assert.Equal(new Vector2(187.5f, 100), o.Size));
    }

    [Fact]
    public void APinnedObjectStaysWhereItStartedWhenItsParentMoves()
    {
        var parent = new GameObject("Parent", Canvas);
        var pinned = new GameObject("Pinned", parent);
        pinned.AddComponent<XObjectStatic>();
        // This frame lets the component note its position, so it must run before the parent moves.
        m_client.Engine.Step();
        var start = pinned.RectTransform.Position;
        parent.RectTransform.AnchoredPosition = new Vector2(200, -50);
        m_client.Engine.Step();
        Assert.Equal(start, pinned.RectTransform.Position);
    }

    [Fact]
    public void TheTimerTicksWithTheFractionDoneAndStopsWithoutATickOnceOver()
    {
        var timer = new XTimer(2);
        var ticks = new List<float>();
        timer.tick += ticks.Add;
        // An update before Start must neither tick nor use up time, or the fractions below would
        // shift.
        timer.Update(1);
        Assert.Empty(ticks);
        timer.Start();
        // Of a length of 2, the first update gives 1/2 and the second 2/2. The third finds the
        // time used up and stops the timer without a tick.
        for (int i = 0; i < 3; i++)
            timer.Update(1);
        Assert.Equal([0.5f, 1f], ticks);
        Assert.False(timer.IsRun());
        // Starts again from zero, so one update gives 0.5 once more.
        timer.Restart();
        timer.Update(1);
        Assert.Equal(0.5f, ticks[^1]);
    }

    private sealed class Lonely
    {
        /// <summary>
        /// Being private, it can be reached by XSingleton only through reflection; no public
        /// constructor is required of a single-instance type.
        /// </summary>
        private Lonely()
        {
        }
    }

    [Fact]
    public void TheSingleInstanceIsMadeOnceUntilDestroyed()
    {
        var first = XSingleton<Lonely>.Instance;
        Assert.Same(first, XSingleton<Lonely>.Instance);
        // Create replaces an instance that already exists, whereas Instance makes one only if
        // there is none.
        var second = XSingleton<Lonely>.Create();
        Assert.NotSame(first, second);
        XSingleton<Lonely>.Destroy();
        Assert.NotSame(second, XSingleton<Lonely>.Instance);
    }

    private sealed class Item(List<string> log, string name, Action? during = null) : IUpdate
    {
        public void OnUpdate()
        {
            // The name is logged before the action runs, so the log shows the order of the calls
            // even when the action changes the list.
            log.Add(name);
            during?.Invoke();
        }
    }

    [Fact]
    public void UpdateListItemsMayChangeTheListDuringAPass()
    {
        var manager = XGame.Facade.RegisterManager<XUpdateManager>();
        var log = new List<string>();
        var b = new Item(log, "b");
        var a = new Item(log, "a", () => manager.RemoveUpdate(b));
        manager.AddUpdate(a);
        // Adding the same item twice must count once; otherwise "a" would appear twice in a pass.
        manager.AddUpdate(a);
        manager.AddUpdate(b);
        m_client.Engine.Step(2);
        // In the first frame "a" removes "b", yet "b" still gets its call in that pass. The
        // removal shows in the second frame, where only "a" runs.
        Assert.Equal(["a", "b", "a"], log);
    }

    [Fact]
    public void PooledItemsGoBackAfterTheirTimeAndAreReusedFirst()
    {
        var manager = XGame.Facade.RegisterManager<XCacheManager>();
        int made = 0;
        // Items may stay out for one second. The counter shows how often the factory had to make a
        // new one.
        var cache = manager.CreateCache(() => new GameObject("Item" + made++, Canvas).RectTransform, 1f);
        var first = cache.GetItem();
        m_client.Engine.Clock.Advance(0.9);
        m_client.Engine.Step();
        Assert.True(first.GameObject.ActiveSelf);
        // Completes the one second. The item goes back only when a frame runs, and it is hidden
        // but not destroyed, so GetItem can hand out the same object.
        m_client.Engine.Clock.Advance(0.1);
        m_client.Engine.Step();
        Assert.False(first.GameObject.ActiveSelf);
        Assert.Same(first, cache.GetItem());
        Assert.True(first.GameObject.ActiveSelf);
        Assert.Equal(1, made);

        manager.DestroyCache(cache);
        Assert.Equal(0, manager.CacheCount);
        // Destroying a cache that is already gone logs an error and does not throw.
        manager.DestroyCache(cache);
        Assert.True(m_client.Log.HasError("DestoryCache Error. cache not found!"));
    }

    [Fact]
    public void TheFrameRateReadoutCountsFramesEveryHalfSecond()
    {
        var fps = new GameObject("Fps", Canvas).AddComponent<XShowFPS>();
        m_client.Engine.FrameSeconds = 0.05f;
        // At 0.05 seconds a frame this is 0.6 seconds, just enough to pass the first half-second
        // count.
        m_client.Engine.Step(12);
        // 20 frames a second, counted from the start frame, which counts too.
        Assert.Matches(@"^FPS : 2[01]\.\d\d$", m_client.Engine.ReadText("Canvas/Fps/FPS"));
        // A rate of about 20 is shown in red. The label is made by the component, since the test
        // never assigns one.
        Assert.Equal(new Color(1f, 0f, 0f), fps.m_label!.Color);
    }
}
