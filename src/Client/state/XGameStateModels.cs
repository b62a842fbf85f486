using Quiz.Client.App;

namespace Quiz.Client.State;

/// <summary>
/// Registers the game-state models in their start-up order. The language and storage managers must be
/// up first: the profiles name the random opponent and the configuration loads the identity file.
/// </summary>
public static class XGameStateModels
{
    /// <summary>
    /// The login service (between achievements and cards) comes with the login work; none of the
    /// models here reads another while it is set up.
    /// </summary>
    public static void Register()
    {
        XGame.RegisterModel<XAchievementsModel>();
        XGame.RegisterModel<XCardModel>();
        XGame.RegisterModel<XConfigModel>();
        XGame.RegisterModel<XFriendModel>();
        XGame.RegisterModel<XGameListModel>();
        XGame.RegisterModel<XGameModel>();
        XGame.RegisterModel<XProfileModel>();
        XGame.RegisterModel<XRoleModel>();
        XGame.RegisterModel<XTableModel>();
        XGame.RegisterModel<XRankModel>();
        XGame.RegisterModel<XGameRestoreModel>();
    }
}
