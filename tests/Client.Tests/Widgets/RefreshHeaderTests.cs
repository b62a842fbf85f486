/*
 * Drives the pull-to-refresh header of a table through its states: idle, pulling, will refresh,
 * refreshing and back. The constructor builds a one-section list with a header 100 units high and
 * wires the header's fields by hand. Most tests then imitate a drag with the begin callback,
 * PullTo steps and the end callback, while the last one uses the pointer. A refresh runs the
 * counting command instead of the network one, and the "OnStopRefreshing" event plays the part of
 * the finished reply.
 */
using System.Numerics;
using Quiz.Engine;

namespace Quiz.Client.Tests.Widgets;

public sealed class RefreshHeaderTests : IDisposable
{
    private readonly ShippedClient m_client = new();
    private readonly TableFixture m_list;
    private readonly XTableRefreshHeader m_header;
    private readonly Animation m_circle;
    private readonly List<string> m_events = new();
    /// <summary>
    /// Static because the controller is given just the command's type, so the command cannot reach
    /// the test instance. The constructor resets it for each test; xUnit runs the tests of one
    /// class one after another, so they do not mix counts.
    /// </summary>
    private static int s_refreshes;

    private sealed class CountingRefresh : XCommand
    {
        public override void OnExecute(IMessage message) => s_refreshes++;
    }

    public RefreshHeaderTests()
    {
        s_refreshes = 0;
        // Registered under the network command's name, so a refresh raises the counter and sends
        // nothing.
        XGame.Controller.RegisterCommand<CountingRefresh>(nameof(XRefreshGameListNetCommand));
        XGame.RegisterEvent("OnRefreshGameList", _ => m_events.Add("OnRefreshGameList"));
        m_list = new TableFixture(m_client.Engine.Canvas, sections: 1);
        // One entry per section: a single section of 20 rows.
        m_list.Data.Rows = [20];

        // Above the first row, moving with the content.
        var go = new GameObject("Header", m_list.Scroll.Content!.GameObject);
        // Anchored to the content's top centre with the pivot at its own bottom edge, the header
        // sits just outside the list and is fully pulled in after its own height.
        go.RectTransform.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0));
        // The height of 100 is also the pull threshold that the tests probe with 99 and 100.
        go.RectTransform.SizeDelta = new Vector2(750, 100);
        m_header = go.AddComponent<XTableRefreshHeader>();
        m_header.m_tableView = m_list.List;
        m_header.m_refreshBackCircle = new GameObject("Circle", go).AddComponent<Image>();
        m_circle = m_header.m_refreshBackCircle.GameObject.AddComponent<Animation>();
        m_header.m_refreshView = new GameObject("View", go).AddComponent<Image>();
        m_header.m_refreshView.GameObject.AddComponent<Animation>().Clip = "RefreshViewSpin";
        m_list.Table.m_refreshHeader = m_header;
        m_list.Table.ReloadData();
        // The first step comes after all fields are set, so the components start with their
        // references in place.
        m_client.Engine.Step();
    }

    public void Dispose() => m_client.Dispose();

    // Holds the content this far below its top and tells the list, as a drag step would.
    private void PullTo(float pixels)
    {
        // A negative y moves the content down. Setting the position raises no scroll event by
        // itself here, hence the explicit call with the new normalized position.
        m_list.Scroll.Content!.AnchoredPosition = new Vector2(0, -pixels);
        m_list.Table.OnScrollValueChanged(m_list.Scroll.NormalizedPosition);
    }

    private void StartRefresh()
    {
        // Passes the threshold at 120 and lets go; the report at 110 is still beyond the header's
        // height, so the header is refreshing when this returns.
        m_header.OnBeginDragingCallback();
        PullTo(0);
        PullTo(120);
        m_header.OnEndDragCallback();
        PullTo(110);
    }

    [Fact]
    public void ThePullCrossesTheThresholdAtExactlyTheHeadersHeight()
    {
        m_header.OnBeginDragingCallback();
        PullTo(0);
        Assert.Equal(ETableRefreshHeaderState.RefreshHeaderStatePulling, m_header.State);
        PullTo(99);
        Assert.Equal(ETableRefreshHeaderState.RefreshHeaderStatePulling, m_header.State);
        // The threshold is inclusive: 99 is still pulling, 100 is enough. Crossing it plays one
        // rotation of the circle, and going back to 99 plays the other.
        PullTo(100);
        Assert.Equal(ETableRefreshHeaderState.RefreshHeaderStateWillRefreshing, m_header.State);
        Assert.Equal("RefreshCircleRotate1", m_circle.CurrentClip);
        PullTo(99);
        Assert.Equal(ETableRefreshHeaderState.RefreshHeaderStatePulling, m_header.State);
        Assert.Equal("RefreshCircleRotate2", m_circle.CurrentClip);

        // Let go while pulling: nothing starts.
        m_header.OnEndDragCallback();
        PullTo(50);
        Assert.Equal(ETableRefreshHeaderState.RefreshHeaderStatePulling, m_header.State);
        Assert.Equal(0, s_refreshes);

        // Back above where the pull began: idle again.
        m_header.OnBeginDragingCallback();
        // This drag began at 50, so 0 lies above its start and gives idle. The first drag began at
        // the top, where the same call gave pulling.
        PullTo(0);
        Assert.Equal(ETableRefreshHeaderState.RefreshHeaderStateIdle, m_header.State);
    }

    [Fact]
    public void LettingGoPastTheThresholdSendsOneRefreshAndHoldsTheListOpen()
    {
        StartRefresh();
        Assert.Equal(ETableRefreshHeaderState.RefreshHeaderStateRefreshing, m_header.State);
        var held = m_list.Scroll.NormalizedPosition;
        // A normalized y of 1 is the top of the list; above 1 the content is held below it,
        // leaving room for the header.
        Assert.True(held.Y > 1);
        // Scroll reports during a refresh must neither start a second one nor move the list from
        // the held position.
        PullTo(30);
        PullTo(60);
        Assert.Equal(1, s_refreshes);
        Assert.Equal(held.Y, m_list.Scroll.NormalizedPosition.Y, 3);
    }

    [Fact]
    public void TheFramesCycleOneToSixEvery135Seconds()
    {
        StartRefresh();
        var frames = new List<string?>();
        // After 0.7 s the first frame is showing. Eight samples, one FrameSeconds apart, then
        // cover a whole cycle of six and the wrap back to 1.
        m_client.Engine.StepSeconds(0.7f);
        for (int i = 0; i < 8; i++)
        {
            frames.Add(m_header.m_refreshView!.Sprite?.Path);
            m_client.Engine.StepSeconds(XTableRefreshHeader.FrameSeconds);
        }
        Assert.Equal(["jz/1", "jz/2", "jz/3", "jz/4", "jz/5", "jz/6", "jz/1", "jz/2"], frames);
        Assert.Equal("jz/circle_3", m_header.m_refreshBackCircle!.Sprite?.Path);
        Assert.True(m_circle.IsPlayingClip("RefreshCircleScale"));
        Assert.True(m_header.m_refreshView!.GetComponent<Animation>()!.IsPlayingClip("RefreshViewSpin"));
        Assert.True(m_header.m_refreshView!.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheStopEventResetsTheHeaderAndAsksTheLobbyToReload()
    {
        StartRefresh();
        m_client.Engine.StepSeconds(2);
        XGame.SendEvent("OnStopRefreshing");

        // Everything the refresh changed has to be undone, including the routine and the circle's
        // animation, or it would carry over into the next pull.
        Assert.Equal(ETableRefreshHeaderState.RefreshHeaderStateIdle, m_header.State);
        Assert.False(m_header.IsRefreshing);
        Assert.Equal("jz/arrow", m_header.m_refreshBackCircle!.Sprite?.Path);
        Assert.Equal(-180, m_header.m_refreshBackCircle.RectTransform.LocalRotation);
        Assert.False(m_header.m_refreshView!.GameObject.ActiveSelf);
        Assert.Equal(["OnRefreshGameList"], m_events);
        Assert.Equal(0, m_header.RoutineCount);
        Assert.False(m_circle.IsPlaying);
    }

    [Fact]
    public void ScrollingBelowTheTopDuringARefreshResetsAtOnceAndALaterStopStillReloads()
    {
        StartRefresh();
        // A positive y scrolls down into the rows, the opposite direction of PullTo. The header
        // resets without waiting for the reply, yet the later stop event must still make the lobby
        // reload.
        m_list.Scroll.Content!.AnchoredPosition = new Vector2(0, 300);
        m_list.Table.OnScrollValueChanged(m_list.Scroll.NormalizedPosition);
        Assert.Equal(ETableRefreshHeaderState.RefreshHeaderStateIdle, m_header.State);
        Assert.False(m_header.m_refreshView!.GameObject.ActiveSelf);

        XGame.SendEvent("OnStopRefreshing");
        Assert.Equal(["OnRefreshGameList"], m_events);
    }

    [Fact]
    public void TwoQuickRefreshesNeverLoopTwoRoutines()
    {
        StartRefresh();
        XGame.SendEvent("OnStopRefreshing");
        StartRefresh();
        Assert.Equal(2, s_refreshes);
        // The first refresh's routine has to be gone when the second begins; two of them would
        // both drive the frames of the same image.
        Assert.Equal(1, m_header.RoutineCount);
        m_client.Engine.StepSeconds(0.7f);
        Assert.Equal("jz/1", m_header.m_refreshView!.Sprite?.Path);
    }

    [Fact]
    public void AReleasedDragPastTheHeaderRefreshesOnce()
    {
        // The pointer raises the drag callbacks that the other tests call by hand, and the list's
        // own movement supplies the scroll reports.
        m_client.Engine.Pointer.MoveTo("Canvas/List").Press().DragBy(new Vector2(0, -700), 14).Release();
        m_client.Engine.WaitUntil("refresh starts", () => m_header.State == ETableRefreshHeaderState.RefreshHeaderStateRefreshing, 30);
        m_client.Engine.StepSeconds(1);
        Assert.Equal(1, s_refreshes);
        Assert.True(m_list.Scroll.NormalizedPosition.Y > 1, "the list is held open");

        XGame.SendEvent("OnStopRefreshing");
        // The small tolerance allows for the list ending its spring a rounding error above 1.
        m_client.Engine.WaitUntil("list springs back", () => m_list.Scroll.NormalizedPosition.Y <= 1.0001f, 120);
        Assert.Equal(ETableRefreshHeaderState.RefreshHeaderStateIdle, m_header.State);
    }
}
