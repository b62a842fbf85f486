/*
 * Runs the pull-to-refresh gesture as a small state machine driven by scrolling. Drag callbacks
 * from the scroll view only set a flag; the state changes when OnTableScrolling is called, which
 * compares the header's screen position with the one noted at the start of the pull. Letting go
 * past the threshold sends the network command and starts the frame routine. The
 * "OnStopRefreshing" event ends it through ResetRefreshState, the common way back to idle.
 */
using System.Collections;
using System.Numerics;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Net;
using Quiz.Engine;

namespace Quiz.Client.Widgets;

/// <summary>
/// The usual path is Idle, Pulling, WillRefreshing, Refreshing, Idle. The numbers do not follow
/// that path (WillRefreshing is 3, Refreshing 2), so do not compare states by size.
/// </summary>
public enum ETableRefreshHeaderState
{
    RefreshHeaderStateIdle = 0,
    RefreshHeaderStatePulling = 1,
    RefreshHeaderStateRefreshing = 2,
    RefreshHeaderStateWillRefreshing = 3,
}

/// <summary>What a list view tells its pull-to-refresh header.</summary>
public abstract class XTableRefresh : Component
{
    public abstract void OnTableScrolling();

    public virtual void RefreshStateWillRefreshing()
    {
    }

    /// <summary>
    /// Called when a pull that had gone far enough slips back under the threshold, not when a pull
    /// begins.
    /// </summary>
    public virtual void RefreshStateToPulling()
    {
    }

    public abstract void OnStartRefreshing();

    public abstract void OnFinfinshRefreshing();

    public virtual void ResetRefreshState()
    {
    }
}

/// <summary>
/// The game list's pull-to-refresh header: it sits above the first row and moves with the content. Pulled
/// down by its own height and let go, it asks for a fresh game list, holds the list open and loops its
/// frames until "OnStopRefreshing" arrives, then raises "OnRefreshGameList".
/// </summary>
public class XTableRefreshHeader : XTableRefresh
{
    public const string SpriteFolder = "jz";
    public const float FrameSeconds = 1.35f;

    public GameObject? m_tableView;
    public Image? m_refreshBackCircle;
    public Image? m_refreshView;

    private ETableRefreshHeaderState m_state = ETableRefreshHeaderState.RefreshHeaderStateIdle;
    /// <summary>
    /// The scroll position HoldOpen restores. It is taken as the pull crosses the threshold, and
    /// returns to (0, 1) on reset.
    /// </summary>
    private Vector2 m_normalizedPosition = new(0, 1);
    /// <summary>
    /// Holds a ScreenPoint, not a local position: where the header was at the first scroll call of
    /// the pull. Only Y is read.
    /// </summary>
    private Vector3 m_originLocalPosition;
    private bool m_isDraging;
    /// <summary>
    /// Set together with the Refreshing state and cleared by ResetRefreshState.
    /// </summary>
    private bool isRefreshing;
    private Routine? m_refreshRoutine;
    private XScrollRect? m_scrollRect;
    private int m_frameIndex;

    public ETableRefreshHeaderState State => m_state;
    public bool IsRefreshing => isRefreshing;

    /// <summary>The number of the refreshing frame shown now (1 to 6), 0 when not refreshing.</summary>
    public int FrameIndex => m_state == ETableRefreshHeaderState.RefreshHeaderStateRefreshing ? m_frameIndex : 0;

    protected override void Awake()
    {
        XGame.RegisterEvent("OnStopRefreshing", OnStopRefreshing);
        BindScrollView();
    }

    // Layouts set the fields before the component wakes; code that builds a header sets them afterwards.
    protected override void Start() => BindScrollView();

    private void BindScrollView()
    {
        // Runs from both Awake and Start. The scroll view has one slot per callback, so binding
        // again replaces the handler and does not double it; it also displaces any other handler
        // set there. Without a table view nothing is bound.
        m_scrollRect = m_tableView?.GetComponent<XScrollRect>();
        m_scrollRect?.SetBeginDragCallback(OnBeginDragingCallback);
        m_scrollRect?.SetEndDragCallback(OnEndDragCallback);
    }

    public void OnBeginDragingCallback() => m_isDraging = true;

    public void OnEndDragCallback() => m_isDraging = false;

    public void OnStopRefreshing(XEventParams args)
    {
        // The header goes idle before the event is raised, so listeners that redraw the list find
        // it no longer held open.
        OnFinfinshRefreshing();
        XGame.SendEvent("OnRefreshGameList");
    }

    public override void OnTableScrolling()
    {
        float d = ScreenPoint.Y;
        float h = RectTransform.Size.Y;
        // ScreenPoint.Y falls as the header moves down, so this grows with the pull. With an
        // origin of 700 and a height of 100, d = 600 gives 100 and arms the refresh; d = 601 gives
        // 99 and disarms it.
        float pulled = m_originLocalPosition.Y - d;
        if (m_isDraging)
        {
            // At most one transition happens per call. While the finger is down a running refresh
            // matches no case, so the list can be dragged freely and is held open again after
            // release.
            switch (m_state)
            {
                case ETableRefreshHeaderState.RefreshHeaderStateIdle:
                    // The origin is noted on the first scroll call of the drag, so movement before
                    // that call does not count towards the pull.
                    m_originLocalPosition = new Vector3(ScreenPoint, 0);
                    m_state = ETableRefreshHeaderState.RefreshHeaderStatePulling;
                    break;
                case ETableRefreshHeaderState.RefreshHeaderStatePulling when pulled >= h:
                    m_state = ETableRefreshHeaderState.RefreshHeaderStateWillRefreshing;
                    RefreshStateWillRefreshing();
                    // Remembers the scroll position at the crossing, not at release, so the list
                    // is held open at about the header's height however far it was pulled.
                    m_normalizedPosition = m_scrollRect?.NormalizedPosition ?? new Vector2(0, 1);
                    break;
                case ETableRefreshHeaderState.RefreshHeaderStateWillRefreshing when pulled < h:
                    m_state = ETableRefreshHeaderState.RefreshHeaderStatePulling;
                    RefreshStateToPulling();
                    break;
                // Back at or above the starting point the pull is dropped; the next scroll call of
                // the same drag notes a new origin.
                case ETableRefreshHeaderState.RefreshHeaderStatePulling when d >= m_originLocalPosition.Y:
                    m_state = ETableRefreshHeaderState.RefreshHeaderStateIdle;
                    ResetRefreshState();
                    break;
            }
            return;
        }
        // A release in Pulling changes nothing here: the state and its origin stay, and the next
        // drag carries on from them.
        switch (m_state)
        {
            case ETableRefreshHeaderState.RefreshHeaderStateRefreshing:
                HoldOpen();
                break;
            case ETableRefreshHeaderState.RefreshHeaderStateWillRefreshing:
                // The refresh starts on the first scroll call after release, not in the end-drag
                // callback itself, so a call must follow the release.
                HoldOpen();
                if (!isRefreshing)
                    OnStartRefreshing();
                break;
        }
    }

    public override void RefreshStateWillRefreshing() => PlayCircle("RefreshCircleRotate1");

    public override void RefreshStateToPulling() => PlayCircle("RefreshCircleRotate2");

    public override void OnStartRefreshing()
    {
        isRefreshing = true;
        m_state = ETableRefreshHeaderState.RefreshHeaderStateRefreshing;
        XGame.SendCommand<XRefreshGameListNetCommand>();
        m_refreshRoutine = StartRoutine(Refreshing());
    }

    public override void OnFinfinshRefreshing() => ResetRefreshState();

    /// <summary>Back to idle: the frame routine stops, so two quick refreshes never loop at once.</summary>
    public override void ResetRefreshState()
    {
        isRefreshing = false;
        StopRoutine(m_refreshRoutine);
        m_refreshRoutine = null;
        // Stopped before rotation and scale are written, so that a running clip cannot overwrite
        // the resting pose.
        StopAnimations();
        m_state = ETableRefreshHeaderState.RefreshHeaderStateIdle;
        if (m_refreshBackCircle != null)
        {
            m_refreshBackCircle.Sprite = XResourcesUtils.LoadSpriteWithPath("arrow", SpriteFolder);
            // The arrow rests turned by half a circle; the two rotate clips play on this same
            // image as the pull crosses the threshold either way.
            m_refreshBackCircle.RectTransform.LocalRotation = -180;
            m_refreshBackCircle.RectTransform.LocalScale = Vector2.One;
        }
        if (m_refreshView != null)
        {
            m_refreshView.RectTransform.LocalRotation = 0;
            m_refreshView.RectTransform.LocalScale = Vector2.One;
        }
        m_normalizedPosition = new Vector2(0, 1);
        m_refreshView?.GameObject.SetActive(false);
    }

    private IEnumerator Refreshing()
    {
        m_state = ETableRefreshHeaderState.RefreshHeaderStateRefreshing;
        m_frameIndex = 1;
        m_refreshView?.GameObject.SetActive(true);
        while (m_state == ETableRefreshHeaderState.RefreshHeaderStateRefreshing)
        {
            // Frames run 1 to 6: after the sixth the index becomes 7 and wraps here before the
            // next wait, so FrameIndex never shows 7. One round takes 6 × 1.35 = 8.1 seconds.
            if (m_frameIndex > 6)
                m_frameIndex = 1;
            if (m_refreshBackCircle != null)
            {
                m_refreshBackCircle.Sprite = XResourcesUtils.LoadSpriteWithPath(string.Format(System.Globalization.CultureInfo.InvariantCulture, "circle_{0}", m_frameIndex), SpriteFolder);
                PlayCircle("RefreshCircleScale");
            }
            if (m_refreshView != null)
            {
                m_refreshView.Sprite = XResourcesUtils.LoadSpriteWithPath(m_frameIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), SpriteFolder);
                var spin = m_refreshView.GetComponent<Animation>();
                // Stopping first makes the clip start from its beginning with each frame, even if
                // the last play has not ended.
                spin?.Stop();
                spin?.Play();
            }
            yield return new WaitForSeconds(FrameSeconds);
            m_frameIndex++;
            if (m_refreshView != null)
                m_refreshView.RectTransform.LocalRotation = 0;
        }
    }

    /// <summary>
    /// Flips Y against the screen height, giving a value that falls as the header moves down: on an
    /// 800-pixel screen, 100 becomes 700 and 220 becomes 580.
    /// </summary>
    private Vector2 ScreenPoint => Scene.LayoutToScreen(RectTransform.Position) * new Vector2(1, -1) + new Vector2(0, Scene.ScreenPixels.Y);

    private void HoldOpen()
    {
        if (m_scrollRect != null)
        {
            // Movement is stopped first, so that leftover scrolling speed does not carry the list
            // away from the position set next.
            m_scrollRect.StopMovement();
            m_scrollRect.NormalizedPosition = m_normalizedPosition;
        }
    }

    /// <summary>
    /// Does nothing when the image or its Animation is missing, so a header without this art still
    /// refreshes.
    /// </summary>
    private void PlayCircle(string name) => m_refreshBackCircle?.GetComponent<Animation>()?.Play(name);

    private void StopAnimations()
    {
        m_refreshBackCircle?.GetComponent<Animation>()?.Stop();
        m_refreshView?.GetComponent<Animation>()?.Stop();
    }
}
