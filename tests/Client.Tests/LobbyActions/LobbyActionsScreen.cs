using System.Numerics;
using Com.Quibolet.Message;
using Quiz.Client.Tests.Lobby;
using Quiz.Client.Tests.State;
using Quiz.Engine;

namespace Quiz.Client.Tests.LobbyActions;

/// <summary>The lobby with the row, bank and tab commands recorded, and helpers to swipe rows.</summary>
public sealed class LobbyActionsScreen : IDisposable
{
    public LobbyActionsScreen()
    {
        Lobby = new LobbyScreen(new Vector2(750, 2400));
        XGame.Controller.RegisterCommand<SentCommand<XGiveupGameNetCommand>>(nameof(XGiveupGameNetCommand));
        XGame.Controller.RegisterCommand<SentCommand<XDeleteGameNetCommand>>(nameof(XDeleteGameNetCommand));
        XGame.Controller.RegisterCommand<SentCommand<XStartClassicWithRoleNetCommand>>(nameof(XStartClassicWithRoleNetCommand));
        XGame.Controller.RegisterCommand<SentCommand<XGoldBankAwardNetCommand>>(nameof(XGoldBankAwardNetCommand));
        Lobby.Login();
    }

    public LobbyScreen Lobby { get; }

    public void Show(params GameListInfo[] games)
    {
        Lobby.GameList.Init(games);
        Lobby.Enter();
    }

    public static GameListInfo Classic(uint id, EGameType state, string name, uint opponent = 0)
    {
        var game = Records.Classic(id, state, opponent: opponent == 0 ? 3000 + id : opponent);
        game.BriefInfos[0].Name = name;
        return game;
    }

    /// <summary>The game row that shows this title (heads and the bank row have none).</summary>
    public GameObject Row(string title) => GameRows().First(r => LobbyScreen.Text(r, "Name") == title);

    /// <summary>The game rows of a section that are shown, from the top down.</summary>
    public List<GameObject> GameRows(int section) => Lobby.Rows(section).Where(r => r.GetComponent<XMainTableCell>() != null).ToList();

    private IEnumerable<GameObject> GameRows() =>
        new[] { XMainTableData.SectionTurnMe, XMainTableData.SectionTurnThey, XMainTableData.SectionOver }.SelectMany(GameRows);

    public XMainTableData Data => Lobby.Engine.Get(LobbyScreen.Panel + "/List").GetComponent<XMainTableData>()!;

    public static XSwipeView Strip(GameObject row) => row.Find("SwipeView")!.GetComponent<XSwipeView>()!;

    /// <summary>A quick sideways drag over a row's background, then frames until any slide has ended.</summary>
    public void Swipe(GameObject row, float dx, bool settle = true)
    {
        var start = row.Find("BackImage")!.RectTransform.WorldRect.Center - new Vector2(dx / 2, 0);
        Lobby.Engine.Pointer.MoveTo(start).Press().DragBy(new Vector2(dx, 0), 3).Release();
        if (settle)
            Settle(row);
    }

    public void Settle(GameObject row) =>
        Lobby.Engine.WaitUntil("the strip to stop", () => !Strip(row).m_isSwipePlaying, 200);

    public static bool IsOpen(GameObject row) => Strip(row).IsOpen;

    public static bool StripShown(GameObject row) => row.Find("SwipeView")!.ActiveSelf;

    public void Dispose() => Lobby.Dispose();
}
