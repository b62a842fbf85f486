/*
 * Checks the tween system: values that move to a target over time, with easing, delay, loops,
 * completion calls and killing. Each test has its own host and box, starts tweens through
 * extension calls or the scene's Tweens, and moves time on by stepping the host. Expected values
 * come from the curve's formula at the time reached. End values are compared exactly, because a
 * finished tween must stand on its target and not merely close to it.
 */
using System.Numerics;
using Quiz.Engine.Testing;

namespace Quiz.Engine.Tests.Anim;

public class TweenTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly GameObject m_box;

    public TweenTests()
    {
        m_box = new GameObject("Box", m_host.Canvas);
    }

    public void Dispose() => m_host.Dispose();

    private RectTransform Rt => m_box.RectTransform;

    [Fact]
    public void ExpoOutSpinLandsExactlyOnItsEndOnTheFrameItCompletes()
    {
        // An uneven start and distance make rounding errors likely, so the exact comparisons below
        // pass only if the end value itself is written.
        Rt.LocalRotation = 17.5f;
        float spin = 2520f + 123.456f;
        int completions = 0, completedFrame = -1;
        var tween = Rt.RotateBy(spin, 3f).SetEase(Ease.OutExpo).OnComplete(() =>
        {
            completions++;
            completedFrame = m_host.Scene.Time.FrameCount;
            Assert.Equal(17.5f + spin, Rt.LocalRotation); // already on the end value when told
        });

        int frames = 0;
        // The cap of 400 frames keeps the loop finite if the tween never ends; 3 s at the default
        // 60 frames a second should take 180.
        while (tween.IsActive && frames < 400)
        {
            m_host.Step();
            frames++;
            if (tween.IsActive)
                Assert.NotEqual(17.5f + spin, Rt.LocalRotation); // 1 - 2^-10f never reaches 1 by itself
        }

        Assert.Equal(1, completions);
        Assert.Equal(m_host.Scene.Time.FrameCount, completedFrame);
        Assert.Equal(180, frames);
        Assert.Equal(17.5f + spin, Rt.LocalRotation);
        // More frames must neither move the value nor repeat the completion call.
        m_host.Step(30);
        Assert.Equal(1, completions);
        Assert.Equal(17.5f + spin, Rt.LocalRotation);
        m_host.AssertNoErrors();
    }

    [Fact]
    public void TheCurveIsFollowedOnTheWay()
    {
        Rt.LocalRotation = 0;
        Rt.RotateBy(1000f, 1f).SetEase(Ease.OutExpo);
        m_host.FrameSeconds = 0.25f;
        m_host.Step(2); // half the time
        // Out-expo is 1 - 2^(-10t). At t = 0.5 that is 1 - 1/32, so the rotation is 968.75.
        Assert.Equal(1000f * (1f - MathF.Pow(2f, -5f)), Rt.LocalRotation, 2);
    }

    /// <summary>
    /// Reads the enum itself, so a newly added ease is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
            d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryCurveStartsAtZeroEndsAtOneAndStaysFinite(Ease ease)
    {
        // Both ends must be exact, with no tolerance. Between them the range is wider than 0 to 1,
        // because some curves overshoot.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        for (int i = 1; i < 100; i++)
        {
            float v = Easing.Evaluate(ease, i / 100f);
            Assert.True(float.IsFinite(v) && v > -0.5f && v < 1.5f, $"{ease} at {i / 100f} gave {v}");
        }
        // In-out curves are half way at half time; in-curves lag, out-curves lead (back and elastic overshoot).
        string name = ease.ToString();
        float mid = Easing.Evaluate(ease, 0.5f);
        // "InOut" has to be tested before "In", since those names begin with "In" as well.
        if (name.StartsWith("InOut", StringComparison.Ordinal) || ease == Ease.Linear)
            Assert.Equal(0.5f, mid, 3);
        else if (name.StartsWith("In", StringComparison.Ordinal))
            Assert.True(mid < 0.5f, $"{ease}: {mid}");
        else
            Assert.True(mid > 0.5f, $"{ease}: {mid}");
    }

    [Fact]
    public void DefaultEaseIsTheScenesAndCanBeChanged()
    {
        var tweens = Tweens.Of(m_host.Scene);
        Assert.Equal(Ease.OutQuad, tweens.DefaultEase);
        m_host.FrameSeconds = 0.25f;
        Rt.AnchoredPosition = Vector2.Zero;
        Rt.MoveAnchoredTo(new Vector2(0, -100), 1f);
        m_host.Step(2);
        Assert.Equal(-75f, Rt.AnchoredPosition.Y, 3); // out-quad at half time

        tweens.DefaultEase = Ease.Linear;
        // The first tween is only half done. Left alive, it would go on writing the same position
        // as the second one.
        m_box.KillTweens();
        Rt.AnchoredPosition = Vector2.Zero;
        Rt.MoveAnchoredTo(new Vector2(0, -100), 1f);
        m_host.Step(2);
        Assert.Equal(-50f, Rt.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// Runs one tween of each kind side by side on one object and its label. They last 0.5 s and
    /// the host runs 0.6 s, so all have ended and left the count.
    /// </summary>
    [Fact]
    public void EachKindReachesItsTarget()
    {
        var image = m_box.AddComponent<Image>();
        var group = m_box.AddComponent<CanvasGroup>();
        var label = new GameObject("Label", m_box).AddComponent<Text>();
        Rt.LocalPosition = new Vector2(5, 5);
        float value = 0;

        Rt.MoveTo(new Vector2(40, -30), 0.5f);
        Rt.ScaleTo(1.5f, 0.5f);
        Rt.SizeTo(new Vector2(320, 80), 0.5f);
        Rt.RotateTo(90f, 0.5f);
        image.FadeTo(0.25f, 0.5f);
        label.FadeTo(0f, 0.5f);
        group.FadeTo(0.5f, 0.5f);
        Tweens.Of(m_host.Scene).Value(10f, 20f, 0.5f, v => value = v);
        m_host.StepSeconds(0.6f);

        Assert.Equal(new Vector2(40, -30), Rt.LocalPosition);
        Assert.Equal(new Vector2(1.5f), Rt.LocalScale);
        Assert.Equal(new Vector2(320, 80), Rt.Size);
        Assert.Equal(90f, Rt.LocalRotation);
        Assert.Equal(0.25f, image.Color.A);
        Assert.Equal(0f, label.Color.A);
        Assert.Equal(0.5f, group.Alpha);
        Assert.Equal(20f, value);
        // The image's own alpha times its group's: 0.25 * 0.5.
        Assert.Equal(0.125f, image.EffectiveAlpha, 5);
        Assert.Equal(0, Tweens.Of(m_host.Scene).Count);
    }

    [Fact]
    public void AnchoredMoveLeavesTheOtherAxisAndRelativeMovesAddToTheStart()
    {
        Rt.AnchoredPosition = new Vector2(7, 100);
        Rt.MoveAnchoredTo(new Vector2(0, -60), 0.5f).SetRelative().SetDelay(0.2f);
        // The relative target is added to the position found when the delay ends: 200 - 60 = 140.
        // A start read at creation would give 40.
        Rt.AnchoredPosition = new Vector2(7, 200); // changed before the delay ends: the start is read late
        m_host.StepSeconds(1f);
        Assert.Equal(new Vector2(7, 140), Rt.AnchoredPosition);
    }

    [Fact]
    public void DelayHoldsTheValueAndCountsIntoTheTime()
    {
        var image = m_box.AddComponent<Image>();
        image.FadeTo(0f, 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        m_host.FrameSeconds = 0.25f;
        // Two frames use up the delay of 0.5 s and leave the value alone; the next two are half of
        // the 1 s fade.
        m_host.Step(2);
        Assert.Equal(1f, image.Color.A);
        m_host.Step(2);
        Assert.Equal(0.5f, image.Color.A, 4);
    }

    [Theory]
    [InlineData(LoopType.Restart, 3, 100f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]   // forward and back
    [InlineData(LoopType.Yoyo, 3, 100f)] // forward, back, forward
    public void LoopsRunTheirRoundsAndEndWhereTheLastRoundEnds(LoopType type, int loops, float end)
    {
        Rt.AnchoredPosition = Vector2.Zero;
        int done = 0;
        var t = Rt.MoveAnchoredTo(new Vector2(100, 0), 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => done++);
        m_host.FrameSeconds = 0.25f;
        // Four frames make a round, so this stops one frame before the end. With yoyo, two loops
        // are then at 1.75 s, on the way back at 25, and three are at 2.75 s, going forward at 75.
        m_host.Step(4 * loops - 1);
        Assert.True(t.IsActive);
        Assert.Equal(0, done);
        if (type == LoopType.Yoyo)
            Assert.Equal(loops % 2 == 0 ? 25f : 75f, Rt.AnchoredPosition.X, 3);
        m_host.Step();
        Assert.False(t.IsActive);
        Assert.Equal(1, done);
        Assert.Equal(end, Rt.AnchoredPosition.X);
    }

    [Fact]
    public void EndlessLoopsNeverComplete()
    {
        int done = 0;
        var image = m_box.AddComponent<Image>();
        // A loop count of -1 means no end. The 20 s below hold 40 rounds without a completion
        // call, and a plain Kill makes none either.
        var t = image.FadeTo(0f, 0.5f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => done++);
        m_host.StepSeconds(20f);
        Assert.True(t.IsActive);
        Assert.Equal(0, done);
        t.Kill();
        Assert.False(t.IsActive);
        Assert.Equal(0, done);
    }

    [Fact]
    public void ALongFrameRunsSeveralRoundsAtOnce()
    {
        Rt.AnchoredPosition = Vector2.Zero;
        int done = 0;
        var endless = Rt.MoveAnchoredTo(new Vector2(100, 0), 0.001f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        // Its 20 rounds of 0.1 s take 2 s, which the single long frame covers, yet completion is
        // told only once.
        var counted = Tweens.Of(m_host.Scene).Value(0, 1, 0.1f, _ => { }).SetLoops(20).OnComplete(() => done++);
        m_host.FrameSeconds = 2.0005f; // 2000.5 rounds of the endless one: on its way forward, half done
        m_host.Step();
        Assert.True(endless.IsActive);
        // 2000 full rounds is an even number, so the yoyo is moving forward again, half way to
        // 100. The comparison rounds to whole numbers because so many rounds add float error.
        Assert.Equal(50f, Rt.AnchoredPosition.X, 0);
        Assert.False(counted.IsActive);
        Assert.Equal(1, done);
    }

    [Fact]
    public void ASetterThatThrowsEndsItsTweenAndIsReportedOnce()
    {
        var t = Tweens.Of(m_host.Scene).Value(0, 1, 1f, _ => throw new InvalidOperationException("setter"));
        // Five frames but a single error: the tween is dropped at the first throw and not tried
        // again.
        m_host.Step(5);
        Assert.False(t.IsActive);
        Assert.Single(m_host.Errors);
        m_host.Errors.Clear();
    }

    [Fact]
    public void KillStopsWhereItIsAndKillWithCompleteJumpsToTheEnd()
    {
        int done = 0;
        Rt.AnchoredPosition = Vector2.Zero;
        var t = Rt.MoveAnchoredTo(new Vector2(100, 0), 1f).OnComplete(() => done++);
        m_host.StepSeconds(0.3f);
        float x = Rt.AnchoredPosition.X;
        t.Kill();
        m_host.StepSeconds(1f);
        Assert.Equal(x, Rt.AnchoredPosition.X);
        Assert.Equal(0, done);

        t = Rt.MoveAnchoredTo(new Vector2(-50, 0), 1f).OnComplete(() => done++);
        m_host.Step();
        t.Kill(complete: true);
        // The second call finds the tween already ended, so the completion call is not repeated.
        t.Kill(complete: true);
        Assert.Equal(-50f, Rt.AnchoredPosition.X);
        Assert.Equal(1, done);

        Rt.RotateBy(90, 1f);
        Rt.ScaleTo(2f, 1f);
        // KillTweens returns how many it ended. Just these two are left, as the earlier moves are
        // already over.
        Assert.Equal(2, m_box.KillTweens());
        Assert.Equal(0, Tweens.Of(m_host.Scene).Count);
    }

    [Fact]
    public void AStaleHandleCannotTouchTheTweenThatReusesItsState()
    {
        var first = Rt.RotateBy(90, 0.1f);
        m_host.StepSeconds(0.2f);
        Assert.False(first.IsActive);
        var second = Rt.ScaleTo(3f, 1f); // takes the pooled state of the first
        // Both calls go through the old handle and must do nothing. If they reached the reused
        // state, the scaling would stop short or its completion would throw and be reported.
        first.Kill();
        first.OnComplete(() => throw new InvalidOperationException("stale"));
        Assert.True(second.IsActive);
        m_host.StepSeconds(1.1f);
        Assert.Equal(new Vector2(3f), Rt.LocalScale);
        m_host.AssertNoErrors();
    }

    [Fact]
    public void ATweenStartedDuringAFrameCountsTimeFromTheNextFrame()
    {
        m_host.FrameSeconds = 0.1f;
        var starter = m_box.AddComponent<StartsOnUpdate>();
        m_host.Step(); // starts the 0.3 s fade in this frame's update
        var image = m_box.GetComponent<Image>()!;
        Assert.Equal(1f, image.Color.A);
        // The 0.3 s count from the frame after the start. Two frames leave the tween running and
        // the third ends it; counting the starting frame would end it one frame early.
        m_host.Step(2);
        Assert.True(starter.Tween.IsActive);
        m_host.Step();
        Assert.False(starter.Tween.IsActive);
        Assert.Equal(0f, image.Color.A);
    }

    /// <summary>
    /// Starts a fade from inside a frame's update. The frame check lets it happen once, in the
    /// first frame, and the image is added there if the object has none. The handle is of use only
    /// after that frame.
    /// </summary>
    private sealed class StartsOnUpdate : Component
    {
        public Tween Tween;
        protected override void Update()
        {
            if (Scene.Time.FrameCount != 1)
                return;
            var image = GameObject.GetComponent<Image>() ?? GameObject.AddComponent<Image>();
            Tween = image.FadeTo(0f, 0.3f).SetEase(Ease.Linear);
        }
    }

    [Fact]
    public void ACompletionCallCanChainTheNextTweenAndAFailingOneIsReported()
    {
        Rt.AnchoredPosition = Vector2.Zero;
        // The second move starts from within the first one's completion call. Its own call throws
        // only after the end value is written, so the position is right and there is one error.
        Rt.MoveAnchoredTo(new Vector2(10, 0), 0.1f).OnComplete(() =>
            Rt.MoveAnchoredTo(new Vector2(10, 10), 0.1f).OnComplete(() => throw new InvalidOperationException("boom")));
        m_host.StepSeconds(0.5f);
        Assert.Equal(new Vector2(10, 10), Rt.AnchoredPosition);
        Assert.Single(m_host.Errors);
        m_host.Errors.Clear();
    }

    [Fact]
    public void ATweenOfADestroyedObjectEndsQuietly()
    {
        int done = 0;
        Rt.RotateBy(90, 1f).OnComplete(() => done++);
        m_host.Step();
        m_box.Destroy();
        m_host.StepSeconds(2f);
        // Destroying the target removes its tween without a completion call and without an error.
        Assert.Equal(0, done);
        Assert.Equal(0, Tweens.Of(m_host.Scene).Count);
        m_host.AssertNoErrors();
    }

    [Fact]
    public void DelayCallAndZeroLengthTweensFinishOnTheNextFrame()
    {
        int calls = 0;
        Tweens.Of(m_host.Scene).Delay(0.5f, () => calls++);
        Rt.ScaleTo(0.5f, 0f);
        // Even a tween of zero length needs one frame to apply its value. That frame and the 0.45
        // s after it come to about 0.467 s, still inside the delay of 0.5 s; another 0.1 s passes
        // it.
        m_host.Step();
        Assert.Equal(new Vector2(0.5f), Rt.LocalScale);
        m_host.StepSeconds(0.45f);
        Assert.Equal(0, calls);
        m_host.StepSeconds(0.1f);
        Assert.Equal(1, calls);
    }
}
