using System.Globalization;
using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Settings;

namespace Quiz.Client.State;

/// <summary>
/// The client's fixed values and the little configuration the servers send: the server-list entry,
/// the login configuration with the server clock, the identity record, the version and the game rules.
/// </summary>
public class XConfigModel : XModel
{
    public const string ShortVersionText = "0.8";
    public const string VersionResource = "info";

    private ConfigInfo? m_serverConfig;
    private ServerItem? m_serverItem;
    private ServerState m_serverState;
    private long m_startTimestamp;
    private XGameStorage m_gameStorage = new();
    private string? m_unreadableStorage;
    private string? m_version;

    /// <summary>The clock the server clock advances on.</summary>
    public IXStateClock Clock { get; set; } = new XSceneClock();

    /// <summary>The chance behind the challenge icon.</summary>
    public Random Random { get; set; } = Random.Shared;

    /// <summary>Makes the GUID of a new guest id.</summary>
    public Func<string> NewGuid { get; set; } = XUtil.GetRandomID;

    public override void Init() => m_gameStorage = XStorageData.Load<XGameStorage>(out m_unreadableStorage);

    /// <summary>
    /// Where an identity file that could not be read was kept at start-up, given once (for the one prompt
    /// that tells the player), then null.
    /// </summary>
    public string? TakeUnreadableStorage()
    {
        var kept = m_unreadableStorage;
        m_unreadableStorage = null;
        return kept;
    }

    /// <summary>Every login (re)starts the server clock from the reply's time.</summary>
    public void Init(ConfigInfo config)
    {
        m_serverConfig = config;
        m_startTimestamp = Clock.UtcSeconds;
    }

    public void Init(ServerListResponse response)
    {
        m_serverItem = response.Server;
        m_serverState = response.State;
    }

    /// <summary>
    /// The server's time at login plus the whole seconds since the reply was handled, modulo 2^32.
    /// A wall clock set back after login takes the server clock back with it.
    /// </summary>
    public uint ServerTimestamp
    {
        get
        {
            var advance = Clock.UtcSeconds - m_startTimestamp;
            return unchecked((m_serverConfig?.ServerTimestamp ?? 0) + (uint)advance);
        }
    }

    public ServerState ServerState => m_serverState;

    public string ConfigHostAndPort =>
        QuizSettings.Current.ConfigHost + ":" + QuizSettings.Current.ConfigPort.ToString(CultureInfo.InvariantCulture);

    public string? GameHostAndPort => m_serverItem?.GameHostAndPort;

    public string? AppDownloadUrl => m_serverItem?.DownloadUrl;

    public string? ShareUrl => AppDownloadUrl;

    public string ShortVersion => ShortVersionText;

    /// <summary>"0.8" and the build text of the resource "info", read once per run.</summary>
    public string Version
    {
        get
        {
            if (m_version != null)
                return m_version;
            m_version = ShortVersionText;
            var build = XGame.Scene?.Resources.LoadText(VersionResource);
            if (build != null)
                m_version = ShortVersionText + "." + build;
            return m_version;
        }
    }

    public EDeviceType DeviceType => EDeviceType.Android;

    /// <summary>Made and saved the first time it is needed, then kept until a guest logs out.</summary>
    public string GuestId
    {
        get
        {
            if (string.IsNullOrEmpty(m_gameStorage.GuestId))
            {
                m_gameStorage.GuestId = string.Format(CultureInfo.InvariantCulture, "{0}-{1}", EDeviceType.Android, NewGuid());
                m_gameStorage.Save();
            }
            return m_gameStorage.GuestId;
        }
    }

    public XGameStorage GameStorage => m_gameStorage;

    /// <summary>Fixed texts stand where a phone would send its device identifiers.</summary>
    public LoginItem CreateLoginItem() => new() { Mac = MAC, IDFA = IDFA, IDFV = IDFV };

    public string? EncryCode => m_serverConfig?.EncryCode;

    public string MAC => "Mac";
    public string IDFA => "IDFA";
    public string IDFV => "IDFV";

    // Game rules

    public uint ChallengeQuestionCount => 12;
    public uint ClassicMaxRound => 25;
    public uint CrownMax => 3;
    public uint RestoreLifeSeconds => 20 * XUtil.Minute;
    public uint AwardDiamondMaxStep => 50;

    public uint GetGameTimeDuration(EGameType gameType)
    {
        switch (gameType)
        {
            case EGameType.GameClassicFrined:
            case EGameType.GameClassicRandom:
                return 20;
            case EGameType.GameChallengeFriend:
            case EGameType.GameChallengeRandom:
                return 15;
            default:
                ObjectExtension.Assert(XTypeUtils.CheckGameType(gameType), "game type {0} is error", gameType);
                return 10;
        }
    }

    public uint GetAwardDiamondStep(EGameType gameType)
    {
        if (XTypeUtils.IsGameClassic(gameType))
            return 2;
        return XTypeUtils.IsGameChallenge(gameType) ? 1u : 0u;
    }

    public int GetChallengeTitleLength() => 30;

    public int GetRoleNoteLength() => 50;

    /// <summary>The centre of the category's sector on the seven-sector wheel, as the wheel art was laid out.</summary>
    public float GetTurnableAngle(EGameType type)
    {
        var angle = type switch
        {
            EGameType.QuestionTypeGeography => 25.714285f,
            EGameType.QuestionTypeScience => 77.142853f,
            EGameType.QuestionTypeHistory => 128.571426f,
            EGameType.QuestionTypeSports => 180f,
            EGameType.QuestionTypeArt => 231.428574f,
            EGameType.QuestionTypeEntertainment => 282.857117f,
            EGameType.QuestionTypeCrown => 334.285706f,
            _ => -1f,
        };
        ObjectExtension.Assert(angle >= 0, "the questionType is error : {0}", type);
        return angle;
    }

    public string GetRole(EGameType questionType) => CategoryText(questionType, "");

    public string GetRoleName(EGameType questionType) => CategoryText(questionType, "Name");

    public string GetChallengeIcon() => Random.Next(21, 24).ToString(CultureInfo.InvariantCulture);

    public uint GetUpgradeIcon(uint level) => 1 + level % 70 / 10;

    public float ScreenScalFactor() => XGame.RequireScene().LayoutScale;

    /// <summary>The link address with the challenge id as its escaped "id" query value.</summary>
    public string GetInviteChallengeUrl(string? challengeId)
    {
        ObjectExtension.Assert(!string.IsNullOrEmpty(challengeId));
        return QuizSettings.Current.InviteLinkAddress + "?id=" + Uri.EscapeDataString(challengeId!);
    }

    private static string CategoryText(EGameType questionType, string suffix)
    {
        var key = questionType switch
        {
            EGameType.QuestionTypeEntertainment => "Entertainment",
            EGameType.QuestionTypeHistory => "History",
            EGameType.QuestionTypeGeography => "Geography",
            EGameType.QuestionTypeSports => "Sports",
            EGameType.QuestionTypeScience => "Science",
            EGameType.QuestionTypeArt => "Art",
            _ => null,
        };
        return key == null ? "" : XGame.Il18Manager.GetValueByKey(key + suffix);
    }
}
