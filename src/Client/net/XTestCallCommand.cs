/*
 * Lets a developer trigger server commands by hand from a view whose public fields hold the typed
 * input. Each button method reads those fields when it is called and either passes one value
 * straight to a command or packs several into an XBundle under XBundleKeys. A few buttons instead
 * raise an event, open a panel, load a picture or log what the local models hold. Results of the
 * commands are not handled here.
 */
using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.State;
using Quiz.Engine;

namespace Quiz.Client.Net;

/// <summary>Developer buttons that send the server commands with the typed values.</summary>
public class XTestCallCommand : XView
{
    public uint GameId;
    /// <summary>
    /// Read by AnswerClassicGame and Feedback alike; AnswerChallenge ignores it and takes its
    /// question ids from the game model.
    /// </summary>
    public uint QuestionId;
    public uint AnswerIndex;
    public uint ItemId;
    public string? ChallengeTitle;
    public string? ChallengeId;
    public string? url;
    public RawImage? image;
    /// <summary>
    /// The other player for the profile, friend and play-with-role buttons. GetRoleInfo does not
    /// use it: it looks up the id held by XRoleModel.
    /// </summary>
    public uint RoleId;
    public EGameType RankType;
    public string? Slogan;
    public EGameType FeedbackType;
    public string? FeedbackMsg;

    public void StartClassicGame()
    {
        // The game type is fixed here, so no typed field affects this call.
        var bundle = XBundle.Create();
        bundle.SetEnum(XBundleKeys.GameType, EGameType.GameClassicRandom);
        XGame.SendCommand<XStartGameClassicNetCommand>(bundle);
    }

    public void AnswerClassicGame()
    {
        var bundle = XBundle.Create();
        bundle.SetUint(XBundleKeys.GameId, GameId);
        bundle.SetUint(XBundleKeys.QuestionId, QuestionId);
        bundle.SetUint(XBundleKeys.AnswerIndex, AnswerIndex);
        bundle.SetUint(XBundleKeys.ItemId, ItemId);
        XGame.SendCommand<XAnswerGameClassicNetCommand>(bundle);
    }

    public void StartLoading() => XGame.SendEvent("OpenLoading");

    public void CreateChallenge() => XGame.SendCommand<XCreateChallengeNetCommand>(TitleBundle());

    public void RefreshChallenge() => XGame.SendCommand<XRefreshChallengeNetCommand>(ChallengeId);

    public void GetChallenge() => XGame.SendCommand<XGetChallengeNetCommand>(ChallengeId);

    public void StartChallenge() => XGame.SendCommand<XStartChallengeNetCommand>(ChallengeId);

    public void EndChallenge() => XGame.SendCommand<XEndChallengeNetCommand>(ChallengeId);

    /// <summary>Answers all twelve questions of the challenge, each with a random option.</summary>
    public void AnswerChallenge()
    {
        var games = XGame.GetModel<XGameModel>();
        var answers = new List<AnswerGameItemInfo>();
        for (var index = 0; index < 12; index++)
        {
            // Question ids are looked up in the local game model by the typed challenge id, for
            // indexes 0 to 11. The upper bound of Next is exclusive, so the chosen option is 0, 1,
            // 2 or 3.
            answers.Add(new AnswerGameItemInfo
            {
                QuestionId = games.GetChallengeQuestionId(ChallengeId!, index),
                IsLike = true,
                IsTimeout = false,
                AnswerIndex = (uint)Random.Shared.Next(0, 4),
            });
        }
        var bundle = XBundle.Create();
        bundle.SetString(XBundleKeys.ChallengeId, ChallengeId);
        bundle.SetUint(XBundleKeys.CostTime, 100);
        bundle.SetValue(XBundleKeys.AnswerInfo, answers);
        XGame.SendCommand<XAnswerGameChallengeNetCommand>(bundle);
    }

    public void InviteChallenge() => XGame.SendCommand<XInviteChallengeCommand>(ChallengeId);

    /// <summary>As if an invitation link to the challenge had been opened.</summary>
    public void OnLink() => XGame.SendEvent("PluginSDK_OnLink", ChallengeId);

    /// <summary>
    /// The image field is read when the picture arrives, not when the button is pressed, so a
    /// picture that comes while no image is set is ignored.
    /// </summary>
    public void OnTextureWithUrl() =>
        XGame.RequireManager<XResourcesUtils>().LoadTextureWithUrl(url!, picture =>
        {
            if (image != null)
                image.Picture = picture;
        });

    public void GetProfile() => XGame.SendCommand<XProfileNetCommand>(RoleId);

    public void GetRoleInfo() =>
        XLog.Debug("brief : {0}", XGame.GetModel<XProfileModel>().GetRoleBriefInfo(XGame.GetModel<XRoleModel>().Id));

    public void IsLevelUp() => XLog.Debug("is level up : {0}", XGame.GetModel<XRoleModel>().IsLevelUp);

    public void ClassWithOtherRole() => XGame.SendCommand<XStartClassicWithRoleNetCommand>(RoleId);

    public void ChallengeWithOtherRold()
    {
        // Takes the same title and icon as CreateChallenge and adds the role id to that bundle
        // before sending.
        var bundle = TitleBundle();
        bundle.SetUint(XBundleKeys.RoleId, RoleId);
        XGame.SendCommand<XStartChallengeWithRoleNetCommand>(bundle);
    }

    public void AddFriend() => XGame.SendCommand<XAddFriendNetCommand>(RoleId);

    public void RemoveFriend() => XGame.SendCommand<XRemoveFriendNetCommand>(RoleId);

    public void Rank() => XGame.SendCommand<XRankNetCommand>(RankType);

    public void UpdateSlogan() => XGame.SendCommand<XUpdateSloganNetCommand>(Slogan);

    public void ShareLife() => XGame.SendCommand<XShareAwardLifeNetCommand>();

    public void GetPanel()
    {
        var bundle = XBundle.Create();
        // The panel is told what to offer through this bundle entry, here Life, although it is
        // pushed under the name GetDiamonds.
        bundle.SetEnum(XBundleKeys.PanelType, EGetPanelType.Life);
        XGame.UIManager.Push(XPanelNames.GetDiamonds, bundle);
    }

    public void Feedback()
    {
        var bundle = XBundle.Create();
        bundle.SetEnum(XBundleKeys.Type, FeedbackType);
        bundle.SetUint(XBundleKeys.QuestionId, QuestionId);
        bundle.SetString(XBundleKeys.Msg, FeedbackMsg);
        XGame.SendCommand<XFeedbackNetCommand>(bundle);
    }

    /// <summary>
    /// Shared by the two buttons that open a new challenge; the icon is always "1", only the title
    /// is typed.
    /// </summary>
    private XBundle TitleBundle()
    {
        var bundle = XBundle.Create();
        bundle.SetString(XBundleKeys.ChallengeTitle, ChallengeTitle);
        bundle.SetString(XBundleKeys.ChallengeIcon, "1");
        return bundle;
    }
}
