using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.State;

namespace Quiz.Client.Net;

/// <summary>What the classic start replies share: store the game, spend the life, open the board.</summary>
internal static class XClassicStart
{
    /// <summary>
    /// The game is stored before the life is spent: the server has started it, so a client count that
    /// already reads no life (a refill the client has not seen yet) must not lose it.
    /// </summary>
    public static void OnGameStarted(GameListInfo gameListInfo, string command)
    {
        XGame.GetModel<XGameListModel>().UpdateGameListInfo(gameListInfo);
        XNetLife.Spend(command);
        var bundle = XBundle.Create();
        bundle.SetUint(XBundleKeys.GameId, gameListInfo.GameId);
        XGame.UIManager.PopAndPush(XPanelNames.GamePlayPanel, bundle);
    }
}

/// <summary>The one life a started game or challenge costs on the client's count.</summary>
internal static class XNetLife
{
    public static void Spend(string command)
    {
        var role = XGame.GetModel<XRoleModel>();
        if (role.CanConsumeLife())
            role.ConsumeLife();
        else
            XLog.Warn("{0}: the server started a game while the client counts no life", command);
    }
}

/// <summary>Starts a classic game against a friend or a random player; the body is a bundle.</summary>
public class XStartGameClassicNetCommand : XNetCommand<StartGameClassicRequest, StartGameClassicResponse>
{
    public const string FriendIdKey = "FriendId";

    protected override StartGameClassicRequest OnCreateRequest(IMessage message)
    {
        var bundle = message.Body as XBundle ?? throw new XAssertException("StartClassicGameRequest body == null");
        return new StartGameClassicRequest
        {
            GameType = bundle.GetEnum<EGameType>(XBundleKeys.GameType),
            FriendId = bundle.GetUint(FriendIdKey),
        };
    }

    protected override void OnNormalResponse(StartGameClassicRequest request, StartGameClassicResponse response) =>
        XClassicStart.OnGameStarted(response.GameListInfo, Name);
}

/// <summary>Starts a classic game against the player whose role id is the body.</summary>
public class XStartClassicWithRoleNetCommand : XNetCommand<StartClassicWithRoleRequest, StartClassicWithRoleResponse>
{
    protected override StartClassicWithRoleRequest OnCreateRequest(IMessage message) =>
        new() { RoleId = XCommandBody.Uint(message, Name) };

    protected override void OnNormalResponse(StartClassicWithRoleRequest request, StartClassicWithRoleResponse response) =>
        XClassicStart.OnGameStarted(response.GameListInfo, Name);
}

/// <summary>
/// Sends the answer of a classic question. The reply moves the player on: the lobby after a wrong or
/// timed-out answer, the board after a correct one, the collected category over the screen when the
/// answer won one.
/// </summary>
public class XAnswerGameClassicNetCommand : XNetCommand<AnswerGameClassicRequest, AnswerGameClassicResponse>
{
    protected override AnswerGameClassicRequest OnCreateRequest(IMessage message)
    {
        var bundle = XCommandBody.Bundle(message, Name);
        var request = new AnswerGameClassicRequest
        {
            GameId = bundle.GetUint(XBundleKeys.GameId),
            QuestionId = bundle.GetUint(XBundleKeys.QuestionId),
            AnswerIndex = bundle.GetUint(XBundleKeys.AnswerIndex),
            IsTimeOut = bundle.GetBool(XBundleKeys.IsTimeOut),
        };
        if (bundle.ContainsKey(XBundleKeys.CommentType))
            request.CommentType = bundle.GetEnum<EGameType>(XBundleKeys.CommentType);
        if (bundle.ContainsKey(XBundleKeys.ItemId))
            request.ItemId = bundle.GetUint(XBundleKeys.ItemId);
        return request;
    }

    protected override void OnNormalResponse(AnswerGameClassicRequest request, AnswerGameClassicResponse response)
    {
        // A reply that fails here changes nothing, so the question's local save stays for a resume.
        XMessageUtils.Check(response);
        if (response.RoleInfo != null)
            XGame.GetModel<XRoleModel>().Init(response.RoleInfo);
        XGame.GetModel<XGameListModel>().UpdateGameListInfo(response.GameListInfo);
        var games = XGame.GetModel<XGameModel>();
        games.IsPlayingGame = false;
        games.ClearMessage();

        // The after-answer screen that sent the answer is the one replaced, with whatever was opened over it.
        var ui = XGame.UIManager;
        if (response.QuestionResult != EGameType.QuestionResultCorrect)
        {
            ui.Replace(XPanelNames.AfterAnswerPanel, XPanelNames.MainPanel);
            return;
        }
        var bundle = XBundle.Create();
        bundle.SetUint(XBundleKeys.GameId, request.GameId);
        if (response.CollectQuestionType == EGameType.None)
        {
            bundle.SetBool(XBundleKeys.PlusCrownBar, true);
            ui.Replace(XPanelNames.AfterAnswerPanel, XPanelNames.GamePlayPanel, bundle);
            return;
        }
        bundle.SetEnum(XBundleKeys.CollectionType, response.CollectQuestionType);
        ui.Push(XPanelNames.GetRolePanel, bundle);
    }
}
