using Com.Quibolet.Message;
using Quiz.Client.Tests.State;

namespace Quiz.Client.Tests.State;

/// <summary>
/// The game state with the shipped tables and the models of the second half, logged in. A restart
/// keeps only the data folder's saves: a new client comes up, logs in at the given server second and
/// is sent the same game list.
/// </summary>
public sealed class RestoreHost : IDisposable
{
    public const uint T = StateHost.LoginTime;

    private readonly Func<IEnumerable<GameListInfo>> m_games;

    public RestoreHost(Func<IEnumerable<GameListInfo>>? games = null, CurrencyInfo? currency = null, uint level = 5)
    {
        m_games = games ?? (() => Array.Empty<GameListInfo>());
        State = Start(T, currency, level);
    }

    public StateHost State { get; private set; }

    public XGameModel Games => State.Games;
    public XGameRestoreModel Restore => XGame.GetModel<XGameRestoreModel>();
    public XRoleModel Role => State.Role;
    public uint Now => State.Now;
    public string DataFolder => State.Client.DataFolder;
    public LogCapture Log => State.Log;

    public string SaveFile(uint roleId = StateHost.MyId) => Path.Combine(DataFolder, XGameRestoreModel.GetFileName(roleId));

    public void Advance(double seconds) => State.Advance(seconds);

    /// <summary>The client stops and starts again; the player logs in at server second <paramref name="serverTime"/>.</summary>
    public void Restart(uint serverTime, CurrencyInfo? currency = null)
    {
        var saves = Directory.GetFiles(DataFolder, XGameRestoreModel.FileNamePrefix + "-*")
            .ToDictionary(path => Path.GetFileName(path), File.ReadAllBytes);
        State.Dispose();
        State = Start(serverTime, currency, 5);
        foreach (var (name, bytes) in saves)
            File.WriteAllBytes(Path.Combine(DataFolder, name), bytes);
        Restore.ReadLocalData();
    }

    private StateHost Start(uint serverTime, CurrencyInfo? currency, uint level)
    {
        var state = new StateHost(withTables: true);
        XGame.RegisterModel<XAchievementsModel>();
        XGame.RegisterModel<XCardModel>();
        XGame.RegisterModel<XGameRestoreModel>();
        state.Config.Init(new ConfigInfo { ServerTimestamp = serverTime });
        state.Login(level, currency);
        state.GameList.Init(m_games().ToList());
        return state;
    }

    public void Dispose() => State.Dispose();
}
