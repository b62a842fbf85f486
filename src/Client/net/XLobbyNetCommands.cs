using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.State;

namespace Quiz.Client.Net;

// The lobby's chain after login runs game list, friends, achievements, cards, strictly one after
// another; a failure anywhere stops it and the lobby is not opened by it.

/// <summary>The player's games; the first step of the lobby chain.</summary>
public class XGameListNetCommand : XNetCommand<GameListRequest, GameListResponse>
{
    protected override void OnNormalResponse(GameListRequest request, GameListResponse response)
    {
        XGame.GetModel<XGameListModel>().Init(response.Game);
        XGame.SendCommand<XFriendNetCommand>();
    }
}

/// <summary>The players the player follows.</summary>
public class XFriendNetCommand : XNetCommand<FriendRequest, FriendResponse>
{
    protected override void OnNormalResponse(FriendRequest request, FriendResponse response)
    {
        XGame.GetModel<XFriendModel>().Init(response);
        XGame.SendCommand<XAchievementsNetCommand>();
    }
}

public class XAchievementsNetCommand : XNetCommand<AchievementsRequest, AchievementsResponse>
{
    protected override void OnNormalResponse(AchievementsRequest request, AchievementsResponse response)
    {
        XGame.GetModel<XAchievementsModel>().Init(response);
        XGame.SendCommand<XCardNetCommand>();
    }
}

/// <summary>The last step of the lobby chain: the lobby replaces whatever panel is on top.</summary>
public class XCardNetCommand : XNetCommand<CardRequest, CardResponse>
{
    protected override void OnNormalResponse(CardRequest request, CardResponse response)
    {
        XGame.GetModel<XCardModel>().Init(response);
        var bundle = XBundle.Create();
        bundle.SetBool(XBundleKeys.Refresh, true);
        XGame.UIManager.PopAndPush(XPanelNames.MainPanel, bundle);
        XGame.GetModel<XBehaviorService>().OnLobbyChainOver();
    }
}

/// <summary>The lobby's pull-to-refresh: no overlay, and no prompt for codes no handler takes.</summary>
public class XRefreshGameListNetCommand : XNetCommand<RefreshGameListRequest, RefreshGameListResponse>
{
    protected override bool OpenLoading => false;

    protected override void OnNormalResponse(RefreshGameListRequest request, RefreshGameListResponse response)
    {
        XGame.GetModel<XGameListModel>().Init(response.Game);
        XRoleReload.Role(response.RoleInfo);
        XGame.SendEvent("OnStopRefreshing");
    }

    protected override bool OnErrorResponse(int errorCode, XRpcParams results)
    {
        XGame.SendEvent("OnStopRefreshing");
        return true;
    }
}

public class XProfileNetCommand : XNetCommand<ProfileRequest, ProfileResponse>
{
    protected override ProfileRequest OnCreateRequest(IMessage message) => new() { RoleId = XNetBody.Read<uint>(message) };

    protected override void OnNormalResponse(ProfileRequest request, ProfileResponse response)
    {
        XGame.GetModel<XFriendModel>().AddOtherFriends(request.RoleId, response);
        XGame.GetModel<XProfileModel>().AddOrUpdateRoleGameInfo(request.RoleId, response.RoleGame);
        XGame.SendEvent("UpdateRoleDataView");
    }
}

public class XRankNetCommand : XNetCommand<RankRequest, RankResponse>
{
    protected override RankRequest OnCreateRequest(IMessage message) => new() { RankType = XNetBody.Read<EGameType>(message) };

    protected override void OnNormalResponse(RankRequest request, RankResponse response)
    {
        XGame.GetModel<XRankModel>().Init(request.RankType, response);
        XGame.SendEvent("RankNetCommandEnd", request.RankType);
    }
}

public class XUpdateSloganNetCommand : XNetCommand<UpdateSloganRequest, UpdateSloganResponse>
{
    protected override UpdateSloganRequest OnCreateRequest(IMessage message) => new() { Slogan = XNetBody.Text(message) };

    protected override void OnNormalResponse(UpdateSloganRequest request, UpdateSloganResponse response)
    {
        // The server's version of the text is the one kept.
        XGame.GetModel<XRoleModel>().UpdateSlogan(response.Slogan);
        // The editor closes, not whatever was opened over it while the reply was on its way.
        XGame.UIManager.Close(XPanelNames.EditNotesPanel);
        XGame.SendEvent("SloganChanged");
    }
}

public class XAddFriendNetCommand : XNetCommand<AddFriendRequest, AddFriendResponse>
{
    protected override AddFriendRequest OnCreateRequest(IMessage message) => new() { RoleId = XNetBody.Read<uint>(message) };

    protected override void OnNormalResponse(AddFriendRequest request, AddFriendResponse response)
    {
        XGame.GetModel<XFriendModel>().Add(request.RoleId);
        XGame.SendEvent("FinishAddFriendNet");
    }
}

public class XRemoveFriendNetCommand : XNetCommand<RemoveFriendRequest, RemoveFriendResponse>
{
    protected override RemoveFriendRequest OnCreateRequest(IMessage message) => new() { RoleId = XNetBody.Read<uint>(message) };

    protected override void OnNormalResponse(RemoveFriendRequest request, RemoveFriendResponse response)
    {
        XGame.GetModel<XFriendModel>().Remove(request.RoleId);
        XGame.SendEvent("FinishRemoveFrinendNet");
    }
}

/// <summary>Question feedback: bundle "Type", "QuestionId" and, only when present, "Msg".</summary>
public class XFeedbackNetCommand : XNetCommand<FeedbackRequest, FeedbackResponse>
{
    protected override FeedbackRequest OnCreateRequest(IMessage message)
    {
        var bundle = XNetBody.Bundle(message);
        var request = new FeedbackRequest
        {
            FeedbackType = bundle.GetEnum<EGameType>(XBundleKeys.Type),
            QuestionId = bundle.GetUint(XBundleKeys.QuestionId),
        };
        if (bundle.ContainsKey(XBundleKeys.Msg))
            request.Msg = bundle.GetString(XBundleKeys.Msg);
        return request;
    }

    // The feedback screen that sent it closes, not a panel opened over it while the reply was on its way.
    protected override void OnNormalResponse(FeedbackRequest request, FeedbackResponse response)
    {
        var ui = XGame.UIManager;
        var sender = ui.Context.Contexts.FirstOrDefault(c => c.Name is XPanelNames.DoubtReturnPanel or XPanelNames.DoubtMessagePanel);
        if (sender != null)
            ui.Close(sender.Name);
        else
            ui.Pop();
    }
}

public class XGiveupGameNetCommand : XNetCommand<GiveupGameRequest, GiveupGameResponse>
{
    protected override GiveupGameRequest OnCreateRequest(IMessage message)
    {
        this.Assert(message.Body is uint, "giveup game but the gameId not set");
        return new GiveupGameRequest { GameId = XNetBody.Read<uint>(message) };
    }

    protected override void OnNormalResponse(GiveupGameRequest request, GiveupGameResponse response)
    {
        XGame.GetModel<XGameListModel>().GiveupGame(request.GameId);
        // A give-up from the lobby's rows leaves the lobby in place; only the board goes back to it, and
        // a panel opened over the board while the reply was on its way goes with the board.
        if (XGame.UIManager.IsOpen(XPanelNames.GamePlayPanel))
            XGame.UIManager.Replace(XPanelNames.GamePlayPanel, XPanelNames.MainPanel);
    }
}

public class XDeleteGameNetCommand : XNetCommand<DeleteGameRequest, DeleteGameResponse>
{
    protected override DeleteGameRequest OnCreateRequest(IMessage message)
    {
        this.Assert(message.Body is uint, "Delete Game but the game id is not set");
        return new DeleteGameRequest { GameId = XNetBody.Read<uint>(message) };
    }

    protected override void OnNormalResponse(DeleteGameRequest request, DeleteGameResponse response) =>
        XGame.GetModel<XGameListModel>().DeleteGameInOver(request.GameId);
}

public class XDeleteAllGameNetCommand : XNetCommand<DeleteAllGameRequest, DeleteAllGameResponse>
{
    protected override void OnNormalResponse(DeleteAllGameRequest request, DeleteAllGameResponse response) =>
        XGame.GetModel<XGameListModel>().DeleteAllGameInOver();
}

public class XShareAwardLifeNetCommand : XNetCommand<ShareAwardLifeRequest, ShareAwardLifeResponse>
{
    protected override void OnNormalResponse(ShareAwardLifeRequest request, ShareAwardLifeResponse response)
    {
        XRoleReload.Currency(response.Currency);
        XGame.SendEvent("UpdateCurrency");
    }
}

public class XGoldBankAwardNetCommand : XNetCommand<GoldBankAwardRequest, GoldBankAwardResponse>
{
    protected override void OnNormalResponse(GoldBankAwardRequest request, GoldBankAwardResponse response)
    {
        XRoleReload.Currency(response.Currency);
        XGame.SendEvent("UpdateCurrency");
        // A toast still showing from a quick second collect is replaced, not piled up beneath its one pop.
        var ui = XGame.UIManager;
        if (ui.Context.GetPeekContext()?.Name == XPanelNames.GoldMessagePanel)
            ui.PopAndPush(XPanelNames.GoldMessagePanel);
        else
            ui.Push(XPanelNames.GoldMessagePanel);
    }
}

/// <summary>Registered, never sent.</summary>
public class XAdAwardNetCommand : XNetCommand<AdAwardRequest, AdAwardResponse>
{
    protected override void OnNormalResponse(AdAwardRequest request, AdAwardResponse response)
    {
    }
}

/// <summary>Registered, never sent.</summary>
public class XBuyShopNetCommand : XNetCommand<BuyShopRequest, BuyShopResponse>
{
    protected override void OnNormalResponse(BuyShopRequest request, BuyShopResponse response)
    {
    }
}

/// <summary>Registered, never sent.</summary>
public class XDiamondAwardNetCommand : XNetCommand<DiamondAwardRequest, DiamondAwardResponse>
{
    protected override void OnNormalResponse(DiamondAwardRequest request, DiamondAwardResponse response)
    {
    }
}

/// <summary>
/// The role's currencies taken again from the server, whose figures hold none of the power-ups the client
/// charged itself: a saved question's power-ups are owed again by the next resume.
/// </summary>
internal static class XRoleReload
{
    public static void Role(RoleInfo role)
    {
        XGame.GetModel<XRoleModel>().Init(role);
        XGame.GetModel<XGameRestoreModel>().ForgetCharges();
    }

    public static void Currency(CurrencyInfo currency)
    {
        XGame.GetModel<XRoleModel>().Init(currency);
        XGame.GetModel<XGameRestoreModel>().ForgetCharges();
    }
}
