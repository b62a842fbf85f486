using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Screens;
using Quiz.Client.State;

namespace Quiz.Client.Net;

/// <summary>The screens the challenge replies open, and the steps several of them share.</summary>
internal static class XChallengeScreens
{
    public const string RefreshEvent = "OnRefreshChallenge";

    public static XGameListModel GameList => XGame.GetModel<XGameListModel>();

    public static void ReplaceWithAnswer(uint gameId)
    {
        var bundle = XBundle.Create();
        bundle.SetUint(XBundleKeys.GameId, gameId);
        XGame.UIManager.PopAndPush(XPanelNames.ChallengeAnswerPanel, bundle);
    }

    public static XBundle ChallengeBundle(string challengeId)
    {
        var bundle = XBundle.Create();
        bundle.SetString(XBundleKeys.ChallengeId, challengeId);
        return bundle;
    }
}

/// <summary>Creates a challenge from a title and an icon and opens its first question.</summary>
public class XCreateChallengeNetCommand : XNetCommand<CreateChallengeRequest, CreateChallengeResponse>
{
    protected override CreateChallengeRequest OnCreateRequest(IMessage message)
    {
        var bundle = XCommandBody.Bundle(message, Name);
        return new CreateChallengeRequest
        {
            ChallengeTitle = XCommandBody.RequiredText(bundle, XBundleKeys.ChallengeTitle, Name),
            Icon = XCommandBody.RequiredText(bundle, XBundleKeys.ChallengeIcon, Name),
        };
    }

    // Stored before the life is spent, as for every started game.
    protected override void OnNormalResponse(CreateChallengeRequest request, CreateChallengeResponse response)
    {
        XChallengeScreens.GameList.AddGameListInfo(response.GameListInfo);
        XNetLife.Spend(Name);
        XChallengeScreens.ReplaceWithAnswer(response.GameListInfo.GameId);
    }
}

/// <summary>Starts a challenge the player was invited to; costs no life.</summary>
public class XStartChallengeNetCommand : XNetCommand<StartChallengeRequest, StartChallengeResponse>
{
    protected override StartChallengeRequest OnCreateRequest(IMessage message) =>
        new() { ChallengeId = XCommandBody.Text(message, Name) };

    protected override void OnNormalResponse(StartChallengeRequest request, StartChallengeResponse response)
    {
        XChallengeScreens.GameList.UpdateGameListInfo(response.GameListInfo);
        XChallengeScreens.ReplaceWithAnswer(response.GameListInfo.GameId);
    }
}

/// <summary>Creates a challenge against one player and opens its first question.</summary>
public class XStartChallengeWithRoleNetCommand : XNetCommand<StartChallengeWithRoleRequest, StartChallengeWithRoleResponse>
{
    protected override StartChallengeWithRoleRequest OnCreateRequest(IMessage message)
    {
        var bundle = XCommandBody.Bundle(message, Name);
        return new StartChallengeWithRoleRequest
        {
            ChallengeTitle = XCommandBody.RequiredText(bundle, XBundleKeys.ChallengeTitle, Name),
            Icon = XCommandBody.RequiredText(bundle, XBundleKeys.ChallengeIcon, Name),
            RoleId = bundle.GetUint(XBundleKeys.RoleId),
        };
    }

    protected override void OnNormalResponse(StartChallengeWithRoleRequest request, StartChallengeWithRoleResponse response)
    {
        XChallengeScreens.GameList.UpdateGameListInfo(response.GameListInfo);
        XNetLife.Spend(Name);
        XChallengeScreens.ReplaceWithAnswer(response.GameListInfo.GameId);
    }
}

/// <summary>Plays a finished challenge again under a new title and icon; costs no life.</summary>
public class XPlayAgainChallengeNetCommand : XNetCommand<PlayAgainChallengeRequest, PlayAgainChallengeResponse>
{
    protected override PlayAgainChallengeRequest OnCreateRequest(IMessage message)
    {
        var bundle = XCommandBody.Bundle(message, Name);
        return new PlayAgainChallengeRequest
        {
            ChallengeId = XCommandBody.RequiredText(bundle, XBundleKeys.ChallengeId, Name),
            ChallengeIcon = XCommandBody.RequiredText(bundle, XBundleKeys.ChallengeIcon, Name),
            ChallengeTitle = XCommandBody.RequiredText(bundle, XBundleKeys.ChallengeTitle, Name),
        };
    }

    protected override void OnNormalResponse(PlayAgainChallengeRequest request, PlayAgainChallengeResponse response)
    {
        XChallengeScreens.GameList.UpdateGameListInfo(response.GameListInfo);
        XChallengeScreens.ReplaceWithAnswer(response.GameListInfo.GameId);
    }
}

/// <summary>Sends every answer of a challenge run at once; the reply opens the ranking.</summary>
public class XAnswerGameChallengeNetCommand : XNetCommand<AnswerGameChallengeRequest, AnswerGameChallengeResponse>
{
    protected override AnswerGameChallengeRequest OnCreateRequest(IMessage message)
    {
        var bundle = XCommandBody.Bundle(message, Name);
        var answers = bundle.GetValue<IEnumerable<AnswerGameItemInfo>>(XBundleKeys.AnswerInfo)
            ?? throw new XAssertException($"{Name}: the bundle has no list \"AnswerInfo\"");
        var request = new AnswerGameChallengeRequest
        {
            ChallengeId = XCommandBody.RequiredText(bundle, XBundleKeys.ChallengeId, Name),
            CostTime = bundle.GetUint(XBundleKeys.CostTime),
        };
        request.AnswerInfos.AddRange(answers);
        XLog.Warn("request : {0}", request);
        return request;
    }

    protected override void OnNormalResponse(AnswerGameChallengeRequest request, AnswerGameChallengeResponse response)
    {
        XChallengeScreens.GameList.UpdateGameListInfo(response.GameListInfo);
        // Without a role in the reply the player's role stays as it is.
        if (response.RoleInfo != null)
            XGame.GetModel<XRoleModel>().Init(response.RoleInfo);
        // The after-answer screen that sent the run is replaced, with whatever was opened over it meanwhile.
        XGame.UIManager.Replace(XPanelNames.ChallengeAfterAnswerPanel, XPanelNames.ChallengeRankPanel,
            XChallengeScreens.ChallengeBundle(request.ChallengeId));
        var games = XGame.GetModel<XGameModel>();
        games.IsPlayingGame = false;
        games.ClearMessage();
    }

    /// <summary>
    /// A run the server can never take (not a participant who may answer, a closed or unknown challenge)
    /// would fail the same way on every retry and reopen from the save on every start: the save goes,
    /// the player is told and goes back to the lobby.
    /// </summary>
    protected override bool OnErrorFirst(XErrorInfo info)
    {
        var key = info.ErrorCode switch
        {
            7 => "ChallengeRunRefused",
            702 or 703 => info.ErrorKey,
            _ => null,
        };
        if (key == null)
            return false;
        var games = XGame.GetModel<XGameModel>();
        games.IsPlayingGame = false;
        games.ClearMessage();
        XPromptBoxPanel.OpenKey(key, XErrorActions.BackToLobby);
        return true;
    }
}

/// <summary>Fetches the latest state of a challenge for the open rank screen.</summary>
public class XRefreshChallengeNetCommand : XNetCommand<RefreshChallengeRequest, RefreshChallengeResponse>
{
    protected override RefreshChallengeRequest OnCreateRequest(IMessage message) =>
        new() { ChallengeId = XCommandBody.Text(message, Name) };

    protected override void OnNormalResponse(RefreshChallengeRequest request, RefreshChallengeResponse response)
    {
        XChallengeScreens.GameList.UpdateGameListInfo(response.GameListInfo);
        XGame.SendEvent(XChallengeScreens.RefreshEvent);
    }
}

/// <summary>Ends a challenge early; the open rank screen redraws.</summary>
public class XEndChallengeNetCommand : XNetCommand<EndChallengeRequest, EndChallengeResponse>
{
    protected override EndChallengeRequest OnCreateRequest(IMessage message) =>
        new() { ChallengeId = XCommandBody.Text(message, Name) };

    protected override void OnNormalResponse(EndChallengeRequest request, EndChallengeResponse response)
    {
        XChallengeScreens.GameList.UpdateGameListInfo(response.GameListInfo);
        XGame.SendEvent(XChallengeScreens.RefreshEvent);
    }
}

/// <summary>Refuses an invitation and goes back to the lobby.</summary>
public class XRefuseChallengeNetCommand : XNetCommand<RefuseChallengeRequest, RefuseChallengeResponse>
{
    protected override RefuseChallengeRequest OnCreateRequest(IMessage message) =>
        new() { ChallengeId = XCommandBody.Text(message, Name) };

    protected override void OnNormalResponse(RefuseChallengeRequest request, RefuseChallengeResponse response)
    {
        if (response.GameListInfo != null)
            XChallengeScreens.GameList.UpdateGameListInfo(response.GameListInfo);
        XGame.UIManager.Replace(XPanelNames.ReceiveOrRefuseChallengePanel, XPanelNames.MainPanel);
    }
}

/// <summary>
/// Agrees to an invitation the player is already part of. The pop-up opens the answer screen itself,
/// so there is no busy overlay; the reply only marks the player as playing.
/// </summary>
public class XAgreeChallengeNetCommand : XNetCommand<AgreeChallengeRequest, AgreeChallengeResponse>
{
    protected override bool OpenLoading => false;

    protected override AgreeChallengeRequest OnCreateRequest(IMessage message) =>
        new() { ChallengeId = XCommandBody.Text(message, Name) };

    protected override void OnNormalResponse(AgreeChallengeRequest request, AgreeChallengeResponse response) =>
        XGame.GetModel<XGameModel>().AgreenChallenge(request.ChallengeId);
}

/// <summary>Fetches a challenge from an invitation link and opens what fits the player's part in it.</summary>
public class XGetChallengeNetCommand : XNetCommand<GetChallengeRequest, GetChallengeResponse>
{
    protected override GetChallengeRequest OnCreateRequest(IMessage message) =>
        new() { ChallengeId = XCommandBody.Text(message, Name) };

    protected override void OnNormalResponse(GetChallengeRequest request, GetChallengeResponse response)
    {
        var games = XGame.GetModel<XGameModel>();
        games.Add(response.ChallengeInfo);
        XGame.GetModel<XProfileModel>().AddOrUpdateRoleBriefInfo(response.BriefInfos);

        var id = response.ChallengeInfo.ChallengeId;
        var over = games.IsChallengeOver(id);
        var mine = games.IsMeInChallenge(id);
        var ui = XGame.UIManager;
        if (!mine && !over)
            ui.Push(XPanelNames.ReceiveOrRefuseChallengePanel, XChallengeScreens.ChallengeBundle(id));
        else if (!mine)
            XPromptBoxPanel.Open(XGame.Il18Manager.GetValueByKey("ChallengeIsOver", games.GetChallengeTitle(id)));
        else if (!over && !games.IsChallengeDoneByRole(id, XGame.GetModel<XRoleModel>().Id) && ListedGame(id) is var gameId and not 0)
            XChallengeScreens.ReplaceWithAnswer(gameId);
        else
            ui.Push(XPanelNames.ChallengeRankPanel, XChallengeScreens.ChallengeBundle(id));
    }

    // The answer screen reads the listed game; for a run the game list does not hold, the ranking,
    // which reads only the challenge just stored, is the screen that can open.
    private static uint ListedGame(string challengeId)
    {
        var gameId = XChallengeScreens.GameList.GetGameId(challengeId);
        if (gameId == 0)
            XLog.Warn("challenge {0} is not in the game list yet: showing its ranking", challengeId);
        return gameId;
    }
}
