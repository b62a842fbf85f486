/*
 * Compares what the lobby draws with what the game list model holds, then drags the list down and
 * follows the refresh to the server and back. The constructor subscribes to the two events only
 * after the guest login has returned, so m_events holds, in order of arrival, what was raised from
 * then on. Titles reads the drawn cells and ModelTitles the model; the test needs both to agree
 * before it starts the pull.
 */
using System.Numerics;
using Com.Quibolet.Message;
using Quiz.Engine;

namespace Quiz.EndToEnd.Tests.Lobby;

/// <summary>The lobby screen after a guest login, against the real stand-in servers.</summary>
public sealed class LobbyScreenEndToEndTests : IDisposable
{
    private const string Content = "Canvas/MainPanel/List/Content";
    private readonly LoginClient m_client = new();
    private readonly List<string> m_events = new();

    public LobbyScreenEndToEndTests()
    {
        m_client.LoginAsGuest();
        foreach (var name in new[] { "OnStopRefreshing", "OnRefreshGameList" })
            XGame.RegisterEvent(name, _ => m_events.Add(name));
    }

    public void Dispose() => m_client.Dispose();

    /// <summary>
    /// Sorts by height on screen, highest first, so the result doesn't depend on the order of the
    /// children. Inactive cells and cells with game id 0 are left out.
    /// </summary>
    private List<string> Titles(int section) => m_client.Host.Scene.Find(Content + "/Section" + section, includeInactive: true)!.Children
        .Where(c => c.ActiveInHierarchy && c.GetComponent<XMainTableCell>() is { m_gameId: not 0 })
        .OrderByDescending(c => c.RectTransform.WorldRect.Center.Y)
        .Select(c => c.Find("Name")!.GetComponent<Text>()!.Content)
        .ToList();

    private static List<string> ModelTitles(EGameType list)
    {
        var games = XGame.GetModel<XGameListModel>();
        return games.GetGameList(list).Select(games.GetTitle).ToList();
    }

    [Fact]
    public void TheLobbyShowsTheServersGamesAndAPullRefreshesThemThroughTheServer()
    {
        var c = m_client;
        c.Host.Step(2);
        var empty = XGame.GetModel<XGameListModel>().GetGameIds().Count == 0;
        Assert.Equal(empty, c.Host.IsVisible(Content + "/Section1"));
        Assert.True(c.Host.IsVisible(Content + "/Section3"));
        // The model's list is cut to the number of cells drawn: a section showing 3 of 5 games is
        // compared with the first 3.
        foreach (var (section, list) in new[] { (2, EGameType.GameListTurnMe), (4, EGameType.GameListTurnThey), (5, EGameType.GameListOver) })
            Assert.Equal(ModelTitles(list).Take(Titles(section).Count), Titles(section));

        // Pull the list down past the header and let go: the refresh goes to the server and its reply ends it.
        var header = c.Host.Scene.Find(Content + "/RefreshHeader")!.GetComponent<XTableRefreshHeader>()!;
        var start = c.Host.Scene.Find(Content + "/Section0")!.RectTransform.WorldRect.Center;
        c.Host.Pointer.MoveTo(start).Press().DragBy(new Vector2(0, -400), 10).Release();
        c.Until(() => m_events.Contains("OnRefreshGameList"), "the refresh reply redraws the list");
        // The header stops first and raises the redraw from inside the stop event.
        Assert.Equal(["OnRefreshGameList", "OnStopRefreshing"], m_events);
        Assert.False(header.IsRefreshing);
        Assert.Equal("MainPanel", c.Top);
    }
}
