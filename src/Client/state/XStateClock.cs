using Quiz.Client.App;

namespace Quiz.Client.State;

/// <summary>
/// The clocks and chance the game state reads. The server clock advances on UTC seconds, so that a
/// daylight-saving or time-zone change never moves a deadline by an hour; tests drive the engine's
/// manual clock or put their own source in.
/// </summary>
public interface IXStateClock
{
    /// <summary>Whole seconds of UTC since 0001-01-01.</summary>
    long UtcSeconds { get; }
}

/// <summary>The engine scene's wall clock (the machine's before a scene exists).</summary>
public sealed class XSceneClock : IXStateClock
{
    public long UtcSeconds => (XGame.Scene?.Time.UtcNow ?? DateTime.UtcNow).Ticks / TimeSpan.TicksPerSecond;
}
