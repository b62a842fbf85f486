/*
 * Runs one spin of the category wheel from tap to result, with a flapping pointer alongside it.
 * The screen first hands over the drawn category and the game status; a tap or the guide event
 * then starts the pointer's check loop and a tween to the landing angle. When the tween ends,
 * RotateEnd closes the pointer, and one second later OnRotateEnd goes out and the wheel is idle
 * again. The pointer runs its own routines and reads the wheel's rotation every frame to decide
 * when to flap. Halt cuts all of this short from any stage.
 */
using System.Collections;
using System.Numerics;
using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.State;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// The category wheel of the board. The server has drawn the category already; a tap spins the wheel so
/// that the drawn sector stops under the pointer at 12 o'clock. A positive rotation turns the wheel
/// counter-clockwise, and each sector is drawn centred at its configured angle measured clockwise from
/// the top, so a rotation equal to that angle brings the sector under the pointer.
/// </summary>
public class XTurntable : Component
{
    public const float SpinSeconds = 3f;
    /// <summary>
    /// Seven whole turns (7 × 360). It must stay a multiple of 360, or the wheel stops away from
    /// the drawn sector.
    /// </summary>
    public const float FullTurns = 2520f;
    /// <summary>
    /// Half of a 360/7 sector is about 25.71 degrees, so this largest offset still stops 5 degrees
    /// short of the border.
    /// </summary>
    public const float MaxOffset = 20.714285f;

    public Image? m_entertainment;
    public Image? m_history;
    public Image? m_geography;
    public Image? m_sports;
    public Image? m_science;
    public Image? m_art;
    public Image? m_random;
    public XTurntableItem? m_turntableItem;

    private EGameType m_questionType;
    /// <summary>
    /// True while the wheel is idle. It stays false through the spin and the one-second wait after
    /// it, which blocks a second tap.
    /// </summary>
    private bool m_isPause = true;
    private EGameType m_gameStatus;
    private Vector2 m_originLocalPosition;
    private int m_siblingIndex;
    private Vector2 m_dragPosition;
    private int m_direction;
    /// <summary>
    /// Survives disabling, so showing the wheel again does not register the guide handler twice.
    /// </summary>
    private bool m_guideRegistered;
    private Tween? m_spin;

    /// <summary>Draws the random landing offset; tests fix it.</summary>
    public Func<float> RandomOffset { get; set; } = () => (float)(Random.Shared.NextDouble() * 2 - 1) * MaxOffset;

    public bool IsPause => m_isPause;
    public EGameType QuestionType => m_questionType;
    public int Direction => m_direction;
    public Vector2 DragPosition => m_dragPosition;

    protected override void OnEnable()
    {
        if (m_guideRegistered)
            return;
        m_guideRegistered = true;
        XGame.RegisterEvent("Guide2Click", OnGuideClick);
    }

    protected override void OnDestroy()
    {
        if (m_guideRegistered)
            XGame.Controller.RemoveEvent("Guide2Click", OnGuideClick);
    }

    /// <summary>
    /// Also records the wheel's resting place and sibling order, which Restore puts back on a drag.
    /// Call it while the wheel sits where it belongs and before any drag arrives.
    /// </summary>
    public void SetQuestionType(EGameType questionType)
    {
        m_questionType = questionType;
        m_originLocalPosition = RectTransform.LocalPosition;
        m_siblingIndex = GameObject.SiblingIndex;
    }

    public void UpdateGestureEnable(EGameType gameStatus)
    {
        m_gameStatus = gameStatus;
        var key = gameStatus == EGameType.GameListTurnMe ? "Rotate" : "WaitingFor";
        m_turntableItem?.ShowText(XGame.Il18Manager.GetValueByKey(key));
    }

    public void OnCenterClick()
    {
        if (!m_isPause || m_gameStatus != EGameType.GameListTurnMe)
            return;
        // Without a drawn category there is nowhere to land: leave the wheel idle rather than half-started.
        if (m_questionType < EGameType.QuestionTypeEntertainment || m_questionType > EGameType.QuestionTypeCrown)
        {
            XLog.Warn("the wheel has no drawn category : {0}", m_questionType);
            return;
        }
        m_isPause = false;
        m_direction = 1;
        // Opened before the tween starts, so the first readings come from the resting wheel. False
        // matches the positive, counter-clockwise rotation of the spin.
        m_turntableItem?.Open(RectTransform, false);
        var angle = RoundAngles(m_questionType);
        XGame.SendEvent("OnTurntableRotate");
        // RotateEnd is reached by its name in a string: renaming the method alone would leave the
        // wheel busy after a spin.
        m_spin = RectTransform.RotateBy(angle, SpinSeconds).SetEase(Ease.OutExpo)
            .OnComplete(() => GameObject.SendMessage("RotateEnd"));
    }

    public void OnGuideClick(XEventParams args) => OnCenterClick();

    public void RotateEnd()
    {
        m_spin = null;
        m_turntableItem?.Close();
        PictureOf(m_questionType)?.GetComponent<Animation>()?.Play();
        XUtil.OnPlaySound("EndRuleta");
        StartRoutine(CrontabPush());
    }

    /// <summary>Stops a spin or its wait without raising anything and makes the wheel idle again.</summary>
    public void Halt()
    {
        m_spin?.Kill();
        m_spin = null;
        StopAllRoutines();
        m_turntableItem?.Halt();
        m_isPause = true;
    }

    /// <summary>
    /// Dragging does not turn the wheel: the handlers put it back in its recorded place and only
    /// note or log the gesture.
    /// </summary>
    public void OnDragStart(Gesture gesture)
    {
        Restore();
        m_dragPosition = gesture.Position;
        XLog.Debug("start position {0}", gesture.StartPosition);
        XLog.Debug("drag angle {0}", RectTransform.EulerAngle);
    }

    public void OnDrag(Gesture gesture)
    {
        Restore();
        m_dragPosition = gesture.Position;
        XLog.Debug("drag position {0}", gesture.Position);
        XLog.Debug("drag angle {0}", RectTransform.EulerAngle);
    }

    public void OnDragEnd(Gesture gesture)
    {
        Restore();
        XLog.Debug("end position {0}", gesture.Position);
        XLog.Debug("end angle {0}", RectTransform.EulerAngle);
    }

    /// <summary>
    /// The result is relative to the present rotation. With a target of 90, a rotation of 30 and an
    /// offset of 10 it gives 2590; the wheel ends at 2620, which is 100 after seven turns, 10 from
    /// the sector's centre.
    /// </summary>
    public float RoundAngles(EGameType questionType)
    {
        var target = XGame.GetModel<XConfigModel>().GetTurnableAngle(questionType);
        return target - RectTransform.EulerAngle + RandomOffset() + FullTurns;
    }

    /// <summary>Turns the wheel to <paramref name="maxAngle"/> more, slowing as the square of the time left.</summary>
    public IEnumerator CrontabRound(float maxAngle, float totalTime)
    {
        // Scaled so that the first frame adds nothing. For 90 degrees in 3 seconds a is 10: the
        // wheel has turned 0 with 3 seconds left, 50 with 2 and 80 with 1.
        var a = maxAngle / (totalTime * totalTime);
        var z0 = RectTransform.LocalRotation;
        var remaining = totalTime;
        while (remaining > 0)
        {
            RectTransform.LocalRotation = z0 + maxAngle - a * remaining * remaining;
            yield return null;
            remaining -= Scene.Time.DeltaTime;
        }
    }

    private IEnumerator CrontabPush()
    {
        yield return new WaitForSeconds(1f);
        // The event goes out before the wheel turns idle, so a tap is still refused while it is
        // being sent.
        XGame.SendEvent("OnRotateEnd");
        m_isPause = true;
    }

    private void Restore()
    {
        RectTransform.LocalPosition = m_originLocalPosition;
        GameObject.SetSiblingIndex(m_siblingIndex);
    }

    private Image? PictureOf(EGameType type) => type switch
    {
        EGameType.QuestionTypeEntertainment => m_entertainment,
        EGameType.QuestionTypeHistory => m_history,
        EGameType.QuestionTypeGeography => m_geography,
        EGameType.QuestionTypeSports => m_sports,
        EGameType.QuestionTypeScience => m_science,
        EGameType.QuestionTypeArt => m_art,
        EGameType.QuestionTypeCrown => m_random,
        _ => null,
    };
}

/// <summary>The wheel's pointer: a label, and a flap with a click each time a sector border passes it.</summary>
public class XTurntableItem : Component
{
    /// <summary>
    /// Matches the wheel's SpinSeconds; change both together, since FlapAt measures its swing
    /// against this length.
    /// </summary>
    public const float TotalTime = 3f;
    /// <summary>
    /// Makes the flap swing 21 degrees at the start (15/9 × 9 + 6) and shrink to 6 at three
    /// seconds.
    /// </summary>
    public const float Coefficient = 15f / 9f;

    public Text? m_text;

    private RectTransform? m_targetTransform;
    private bool m_clockwise;
    private bool m_isRuning;
    private float m_tAngle;
    private readonly Dictionary<EGameType, float> m_questionAngleMap = new();

    public bool IsRuning => m_isRuning;

    protected override void Awake() => m_tAngle = 360f / 7f;

    public void ShowText(string text)
    {
        if (m_text != null)
            m_text.Content = text;
    }

    public void Open(RectTransform targetTransform, bool clockwise)
    {
        // Ends a check loop left from an earlier spin, so two loops never move the pointer
        // together.
        StopAllRoutines();
        m_isRuning = true;
        m_targetTransform = targetTransform;
        m_clockwise = clockwise;
        InitCheck();
        StartRoutine(CrontabeCheck());
    }

    /// <summary>
    /// Only lowers the flag, so a flap in progress finishes and returns to rest before the loop
    /// ends.
    /// </summary>
    public void Close() => m_isRuning = false;

    /// <summary>Stops at once, the pointer back at rest.</summary>
    public void Halt()
    {
        m_isRuning = false;
        StopAllRoutines();
        RectTransform.LocalRotation = 0;
    }

    public float GetAngle(EGameType questionType)
    {
        var rotation = m_targetTransform?.EulerAngle ?? 0f;
        var angle = XGame.GetModel<XConfigModel>().GetTurnableAngle(questionType);
        return (rotation + angle - m_tAngle / 2) % 360f;
    }

    /// <summary>
    /// Going counter-clockwise a sector's angle grows until it wraps at 360, so a drop means a
    /// border has passed. With a configured angle of 180, rotations of 200 and then 210 read 354.29
    /// and then 4.29, which counts. All sectors are stored even after a hit, to keep the next
    /// comparison current.
    /// </summary>
    public bool CheckAll()
    {
        var passed = false;
        for (var type = EGameType.QuestionTypeEntertainment; type <= EGameType.QuestionTypeCrown; type++)
        {
            var angle = GetAngle(type);
            if (m_questionAngleMap.TryGetValue(type, out var before))
                passed |= m_clockwise ? angle > before : angle < before;
            m_questionAngleMap[type] = angle;
        }
        return passed;
    }

    /// <summary>
    /// The first pass over the emptied map finds nothing to compare with, so it only stores the
    /// starting angles.
    /// </summary>
    public void InitCheck()
    {
        m_questionAngleMap.Clear();
        CheckAll();
    }

    public void Test() => StartRoutine(CrontabPlay(10f, 0.05f));

    /// <summary>The flap's swing and duration at <paramref name="t"/> seconds into the spin.</summary>
    public static (float Angle, float Step) FlapAt(float t) =>
        (Coefficient * (TotalTime - t) * (TotalTime - t) + 6f, t > TotalTime / 2 ? 0.15f : 0.08f);

    private IEnumerator CrontabeCheck()
    {
        var start = Scene.Time.RealtimeSinceStartup;
        while (m_isRuning)
        {
            if (CheckAll())
            {
                var t = (float)(Scene.Time.RealtimeSinceStartup - start);
                var (angle, step) = FlapAt(t);
                XLog.Debug(">>> time : {0}, angle : {1}", t, angle);
                yield return StartRoutine(CrontabPlay(angle, step));
                // The wheel kept turning during the flap. Taking fresh readings drops the borders
                // passed meanwhile instead of flapping late for them.
                InitCheck();
            }
            yield return null;
        }
    }

    /// <summary>
    /// Swings out for half the time and back for the other half: 21 degrees over 0.08 seconds
    /// stands at 10.5 after 0.02.
    /// </summary>
    private IEnumerator CrontabPlay(float angle, float deltaTime)
    {
        XUtil.OnPlaySound("X_Lift", true);
        var half = deltaTime / 2;
        var elapsed = 0f;
        while (elapsed < half)
        {
            RectTransform.LocalRotation = angle * elapsed / half;
            yield return null;
            elapsed += Scene.Time.DeltaTime;
        }
        elapsed = 0f;
        while (elapsed < half)
        {
            RectTransform.LocalRotation = angle * (1 - elapsed / half);
            yield return null;
            elapsed += Scene.Time.DeltaTime;
        }
        // The last frame of the loop can leave a small angle, so rest is set exactly.
        RectTransform.LocalRotation = 0;
    }
}
