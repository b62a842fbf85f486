using System.Globalization;
using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;

namespace Quiz.Client.State;

/// <summary>
/// The player's own role: identity, currencies with the life and gold-bank timers, statistics and the
/// WeChat binding. Timers are compared with the server clock; everything is unsigned 32-bit.
/// </summary>
public class XRoleModel : XModel
{
    /// <summary>What <see cref="Life"/> reads when the role has no life limit.</summary>
    public const uint UnlimitedLife = uint.MaxValue;

    private uint m_roleId;
    private CurrencyInfo? m_currency;
    private RoleGameInfo? m_game;

    public string? WXId { get; set; }

    public bool IsWechatBind { get; set; }

    public void Init(RoleInfo role)
    {
        var profiles = XGame.GetModel<XProfileModel>();
        m_roleId = role.Brief.Id;
        profiles.AddOrUpdateRoleBriefInfo(role.Brief);
        XGame.GetModel<XConfigModel>().GameStorage.InitRoleId();
        m_currency = role.Currency;
        m_game = role.Game;
        profiles.AddOrUpdateRoleGameInfo(m_roleId, role.Game);
    }

    public void Init(CurrencyInfo currency) => m_currency = currency;

    public void UpdateSlogan(string slogan)
    {
        var brief = GetRoleBriefInfo();
        brief.AssertNotNull();
        brief!.Slogan = slogan;
    }

    // Identity and statistics

    public uint Id => m_roleId;

    public bool IsMe(uint roleId) => roleId == m_roleId;

    public RoleBriefInfo? GetRoleBriefInfo() => XGame.GetModel<XProfileModel>().GetRoleBriefInfo(m_roleId);

    public string Name => Brief.Name;
    public uint Level => Brief.Level;
    public string Icon => Brief.Icon;

    /// <summary>"x" and the icon; a picture address falls back to one of x1..x6 by role id.</summary>
    public string HeadSpriteName =>
        Icon.StartsWith("http", StringComparison.Ordinal)
            ? "x" + (m_roleId % 6 + 1).ToString(CultureInfo.InvariantCulture)
            : "x" + Icon;

    public uint AwardDiammondStep => Game.AwardDiamondStep;

    public bool IsAwardDiamondFull => AwardDiammondStep >= Config.AwardDiamondMaxStep;

    public bool IsLevelUp => Config.GameStorage.IsLevelUp();

    // Currencies

    public uint Gold => Currency.Gold;
    public uint Diamond => Currency.Diamond;
    public uint MaxLife => LifeInfo.MaxLife;

    /// <summary>
    /// The lives now: unlimited without a maximum; the maximum and the overflow when full; else the
    /// maximum less the missing ones, never below 0 (a clock set back can make more go missing).
    /// </summary>
    public uint Life
    {
        get
        {
            var life = LifeInfo;
            if (life.MaxLife == 0)
                return UnlimitedLife;
            if (IsLifeFull)
                return SaturatingAdd(life.MaxLife, life.OverflowLife);
            var missing = LeftLifeToMax;
            return missing >= life.MaxLife ? 0 : life.MaxLife - missing;
        }
    }

    public bool IsLifeFull => Now >= LifeInfo.RestoreLifeTimestamp;

    public uint LeftLifeToMax => IsLifeFull ? 0 : CeilDiv(LifeInfo.RestoreLifeTimestamp - Now, Config.RestoreLifeSeconds);

    /// <summary>Seconds until the next life; 0 at the very second one comes back.</summary>
    public uint LeftSeconds => IsLifeFull ? 0 : (LifeInfo.RestoreLifeTimestamp - Now) % Config.RestoreLifeSeconds;

    public bool IsBankFull => Now >= Bank.RestoreGoldTimestamp;

    public uint BankMaxGold => Bank.MaxGold;

    /// <summary>Gold missing to a full bank; without a refill rate the bank counts as empty until full.</summary>
    public uint LeftBankGoldToMax
    {
        get
        {
            if (IsBankFull)
                return 0;
            var bank = Bank;
            return bank.RestoreOneSeconds == 0 ? bank.MaxGold : CeilDiv(bank.RestoreGoldTimestamp - Now, bank.RestoreOneSeconds);
        }
    }

    /// <summary>What an award would pay now, never below 0.</summary>
    public uint BankGold
    {
        get
        {
            var missing = LeftBankGoldToMax;
            return missing >= BankMaxGold ? 0 : BankMaxGold - missing;
        }
    }

    /// <summary>Seconds until the bank is full (not until the next gold).</summary>
    public uint BankLeftSeconds => IsBankFull ? 0 : Bank.RestoreGoldTimestamp - Now;

    public bool CanBankAwardGold => BankGold != 0;

    public bool CanConsume(EGameType currencyType, uint count)
    {
        ObjectExtension.Assert(XTypeUtils.CheckCurrencyType(currencyType), "currency type : {0} is invalid", currencyType);
        return currencyType switch
        {
            EGameType.CurrencyGold => Gold >= count,
            EGameType.CurrencyDiamond => Diamond >= count,
            _ => Life >= count,
        };
    }

    /// <summary>A life costs one life whatever the count.</summary>
    public void Consume(EGameType currencyType, uint count)
    {
        ObjectExtension.Assert(XTypeUtils.CheckCurrencyType(currencyType), "currency type : {0} is invalid", currencyType);
        ObjectExtension.Assert(CanConsume(currencyType, count), "consume failed");
        switch (currencyType)
        {
            case EGameType.CurrencyGold:
                ConsumeGold(count);
                break;
            case EGameType.CurrencyDiamond:
                ConsumeDiamond(count);
                break;
            default:
                ConsumeLife();
                break;
        }
    }

    /// <summary>
    /// Missing lives push the refill one period further; a full role spends its overflow first, else
    /// starts the refill of one life now.
    /// </summary>
    public void ConsumeLife()
    {
        ObjectExtension.Assert(Life != 0, "Consume life error");
        var life = LifeInfo;
        if (LeftLifeToMax != 0)
            life.RestoreLifeTimestamp = unchecked(life.RestoreLifeTimestamp + Config.RestoreLifeSeconds);
        else if (life.OverflowLife != 0)
            life.OverflowLife--;
        else
            life.RestoreLifeTimestamp = unchecked(Now + Config.RestoreLifeSeconds);
    }

    public void ConsumeLife(uint count)
    {
        for (uint i = 0; i < count; i++)
            ConsumeLife();
    }

    public void ConsumeGold(uint gold)
    {
        ObjectExtension.Assert(Gold >= gold, "Consume Gold {0} error.", gold);
        Currency.Gold -= gold;
    }

    public void ConsumeDiamond(uint diamond)
    {
        ObjectExtension.Assert(Diamond >= diamond, "Consume Diamond {0} error", diamond);
        Currency.Diamond -= diamond;
    }

    public bool CanConsumeGold(uint gold) => Gold >= gold;
    public bool CanConsumeDiamond(uint diamond) => Diamond >= diamond;
    public bool CanConsumeLife() => Life != 0;

    // Local statistics, kept for the offline play that never shipped.

    public void SetGameDataByQuestionType(EGameType questionType, int count)
    {
        ObjectExtension.Assert(XTypeUtils.CheckQuestionType(questionType), "SetGameDataByQuestionType questionType : {0} error", questionType);
        Game.GameData[(uint)questionType] = count;
    }

    public void AnswerQuestion(EGameType gameType, EGameType questionType, EGameType questionResult)
    {
        ObjectExtension.Assert(XTypeUtils.CheckGameType(gameType), "AnswerQuestion gameType : {0} error", gameType);
        ObjectExtension.Assert(XTypeUtils.CheckQuestionResult(questionResult), "AnswerQuestion questionResult : {0} error", questionResult);
        ObjectExtension.Assert(XTypeUtils.CheckQuestionType(questionType), "AnswerType questionType : {0} error", questionType);
        if (questionResult == EGameType.QuestionResultCorrect)
            Game.AwardDiamondStep += Config.GetAwardDiamondStep(gameType);
        var current = XGame.GetModel<XProfileModel>().GetGameDataByQuestionType(m_roleId, questionType);
        Game.GameData[(uint)questionType] = current + 1;
    }

    public void EndGame(EGameType gameType, EGameType gameResult)
    {
        ObjectExtension.Assert(XTypeUtils.CheckGameType(gameType), "EndGame gameType : {0} error", gameType);
        ObjectExtension.Assert(XTypeUtils.CheckGameResult(gameResult), "EndGame gameResult : {0} error", gameResult);
        var game = Game;
        if (XTypeUtils.IsGameChallenge(gameType))
        {
            if (gameResult == EGameType.GameResultWin)
                game.WinChallengeCount++;
            game.TotalChallengeCount++;
        }
        switch (gameResult)
        {
            case EGameType.GameResultGiveup:
                game.LoseGameCount++;
                game.GiveupGamePercent++;
                break;
            case EGameType.GameResultLose:
                game.LoseGameCount++;
                break;
            case EGameType.GameResultWin:
                game.WinGameCount++;
                break;
        }
    }

    private static uint Now => XGame.GetModel<XConfigModel>().ServerTimestamp;

    private static XConfigModel Config => XGame.GetModel<XConfigModel>();

    private RoleBriefInfo Brief
    {
        get
        {
            var brief = GetRoleBriefInfo();
            brief.AssertNotNull();
            return brief!;
        }
    }

    private CurrencyInfo Currency
    {
        get
        {
            m_currency.AssertNotNull();
            return m_currency!;
        }
    }

    private LifeInfo LifeInfo
    {
        get
        {
            Currency.Life.AssertNotNull();
            return Currency.Life;
        }
    }

    private GoldBank Bank
    {
        get
        {
            Currency.GoldBank.AssertNotNull();
            return Currency.GoldBank;
        }
    }

    private RoleGameInfo Game
    {
        get
        {
            m_game.AssertNotNull();
            return m_game!;
        }
    }

    private static uint CeilDiv(uint value, uint divisor) => value / divisor + (value % divisor != 0 ? 1u : 0u);

    private static uint SaturatingAdd(uint a, uint b) => a > uint.MaxValue - b ? uint.MaxValue : a + b;
}
