namespace Quiz.Client;

/// <summary>
/// Registers the game-state models in their start-up order. The language and storage managers must be
/// up first: the profiles name the random opponent and the configuration loads the identity file.
/// </summary>
public static class XGameStateModels
{
    /// <summary>
    /// Achievements, the login service and cards come before the configuration, and the restore model
    /// after the ranks, once they exist; none of the models here reads them while it is set up.
    /// </summary>
    public static void Register()
    {
        XGame.RegisterModel<XConfigModel>();
        XGame.RegisterModel<XFriendModel>();
        XGame.RegisterModel<XGameListModel>();
        XGame.RegisterModel<XGameModel>();
        XGame.RegisterModel<XProfileModel>();
        XGame.RegisterModel<XRoleModel>();
        XGame.RegisterModel<XTableModel>();
        XGame.RegisterModel<XRankModel>();
    }
}
