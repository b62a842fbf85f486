using Google.Protobuf;

namespace Quiz.Server.Game;

/// <summary>What a rules call gives back: a reply code (0 for success) and, on success, the response.</summary>
public readonly record struct GameResult<T>(int Code, T? Body) where T : class, IMessage
{
    public bool IsOk => Code == 0;

    public static GameResult<T> Ok(T body) => new(0, body);

    public static GameResult<T> Fail(int code) => new(code, null);

    public static implicit operator GameResult<T>(T body) => Ok(body);
}

/// <summary>The reply codes the game calls send.</summary>
public static class GameErrors
{
    public const int RequestParam = 7;
    public const int NotLife = 500;
    public const int NotGold = 501;
    public const int NotDiamond = 502;
    public const int RoleNotExist = 503;
    public const int NotLifeAndShare = 504;
    public const int ChallengeIsFull = 701;
    public const int ChallengeOver = 702;
    public const int ChallengeNotFind = 703;
    public const int ChallengeSomeoneGaming = 704;
    public const int ChallengeCantPlayAgain = 705;
    public const int ChallengeTitleInvalid = 706;
    public const int ChallengeTitleTooMax = 707;
    public const int ClassicOver = 801;
}

/// <summary>A refusal inside a rules call, turned into its reply code at the call's edge.</summary>
internal sealed class GameRefusal(int code) : Exception($"refused with code {code}")
{
    public int Code { get; } = code;

    public static void Unless(bool condition, int code)
    {
        if (!condition)
            throw new GameRefusal(code);
    }
}
