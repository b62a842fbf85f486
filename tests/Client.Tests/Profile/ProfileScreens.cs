/*
 * Builds the starting state for profile tests: the constructor swaps three network commands for
 * recorders, enters the lobby and then fills the profile and friend models. A test then pushes a
 * panel for a role id, taps scene paths and reads back the panel stack, the texts and the recorded
 * commands. Disposing it disposes the PopupScreens that it owns.
 */
using Com.Quibolet.Message;
using Quiz.Client.Tests.Lobby;
using Quiz.Client.Tests.Popups;

namespace Quiz.Client.Tests.Profile;

/// <summary>
/// A logged-in player in the lobby with the profile's server commands recorded, one friend ("小明", id 7) and
/// one stranger ("路人", id 9) known to the profile model.
/// </summary>
public sealed class ProfileScreens : IDisposable
{
    public const uint MyId = LobbyScreen.MyId;
    public const uint FriendId = 7;
    public const uint StrangerId = 9;

    public ProfileScreens()
    {
        Screens = new PopupScreens();
        XGame.Controller.RegisterCommand<SentCommand<XProfileNetCommand>>(nameof(XProfileNetCommand));
        XGame.Controller.RegisterCommand<SentCommand<XAddFriendNetCommand>>(nameof(XAddFriendNetCommand));
        XGame.Controller.RegisterCommand<SentCommand<XRemoveFriendNetCommand>>(nameof(XRemoveFriendNetCommand));
        Screens.EnterLobby();
        Profiles.AddOrUpdateRoleGameInfo(MyId, new RoleGameInfo());
        // The friend goes into the friend model, while the stranger goes into the profile model
        // alone; that difference decides between 取消关注 and 关注.
        Friends.Add(new RoleBriefInfo { Id = FriendId, Name = "小明", Icon = "2", Level = 3 });
        Profiles.AddOrUpdateRoleBriefInfo(new RoleBriefInfo { Id = StrangerId, Name = "路人", Icon = "4", Level = 9, Slogan = "天天向上" });
        // Drops the sounds recorded during setup, so a test compares just its own clicks.
        Screens.ClearSounds();
    }

    public PopupScreens Screens { get; }
    public Quiz.Engine.Testing.HeadlessHost Engine => Screens.Engine;
    public XProfileModel Profiles => XGame.GetModel<XProfileModel>();
    public XFriendModel Friends => XGame.GetModel<XFriendModel>();
    public IEnumerable<string> Stack => Screens.Stack;
    public List<(string Name, object? Body)> Sent => Screens.Lobby.Sent;

    public void Push(string panel, uint roleId)
    {
        var bundle = XBundle.Create();
        bundle.SetUint("RoleId", roleId);
        Screens.Push(panel, bundle);
    }

    public void Tap(string path) => Screens.Tap(path);
    public string Text(string path) => Screens.Text(path);
    public bool Shown(string path) => Engine.IsVisible(path);

    public void Dispose() => Screens.Dispose();
}
