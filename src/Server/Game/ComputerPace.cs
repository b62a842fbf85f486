namespace Quiz.Server.Game;

/// <summary>
/// How long a computer player takes over a challenge run once it plays: each one draws its own time in
/// this range, so a running challenge stays open long enough for people invited by link.
/// </summary>
public sealed record ComputerPace(int RunMinSeconds, int RunMaxSeconds)
{
    /// <summary>Like people: from a minute and a half to half an hour.</summary>
    public static readonly ComputerPace Human = new(90, 1800);

    /// <summary>For tests that wait for the computers' runs.</summary>
    public static readonly ComputerPace Quick = new(3, 12);
}
