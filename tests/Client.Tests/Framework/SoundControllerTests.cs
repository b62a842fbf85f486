/*
 * Sends sound events to a controller built on the headless engine and reads back which clips were
 * started. Time moves only when a test steps the engine or advances its clock, so a clip can be
 * held at an exact fraction of its length. The controller answers events only from its second
 * frame, so the tests step twice before expecting a sound.
 */
using Quiz.Client.Tests.Widgets;
using Quiz.Engine;

namespace Quiz.Client.Tests.Framework;

public sealed class SoundControllerTests : IDisposable
{
    private readonly ShippedClient m_client = new();
    private readonly XSoundController m_controller;

    public SoundControllerTests() =>
        m_controller = XSoundController.Build(new GameObject(m_client.Engine.Scene, "SoundController"));

    public void Dispose() => m_client.Dispose();

    private List<string> Played => m_client.Engine.Sounds.Played;

    [Fact]
    public void HandlersAnswerFromTheFrameAfterTheStart()
    {
        m_client.Engine.Step();
        XGame.SendEvent("PlayMusic", "ButtonClick");
        // After one frame the event is sent but nobody answers it, and it is not kept: the list
        // below holds ButtonClick once.
        Assert.Empty(Played);
        m_client.Engine.Step();
        XGame.SendEvent("PlayMusic", "ButtonClick");
        XGame.SendEvent("PlayEffect", "AnswerCorrect");
        // An unknown clip name plays nothing and throws nothing.
        XGame.SendEvent("PlayMusic", "NoSuchClip");
        Assert.Equal(["ButtonClick", "AnswerCorrect"], Played);
    }

    // The second request comes when a fraction of the clip has played.
    [Theory]
    [InlineData(0.25, null, 1)]
    [InlineData(0.49, null, 1)]
    [InlineData(0.51, null, 2)]
    [InlineData(0.1, true, 2)]
    [InlineData(0.1, false, 1)]
    [InlineData(1.01, null, 2)]
    public void ARepeatRestartsOnlyWhenForcedOrPastHalfOrEnded(double playedFraction, bool? force, int plays)
    {
        m_client.Engine.Step(2);
        XGame.SendEvent("PlayMusic", "LevelUp");
        var clip = m_controller.GetAudioSource("LevelUp")!;
        // Moves the clock without stepping a frame. The rows 0.49 and 0.51 sit on either side of
        // the half that decides whether an unforced repeat restarts the clip.
        m_client.Engine.Clock.Advance(clip.Clip!.Seconds * playedFraction);
        // Null sends the event without its second argument, which is a different call from sending
        // false.
        if (force is { } flag)
            XGame.SendEvent("PlayMusic", "LevelUp", flag);
        else
            XGame.SendEvent("PlayMusic", "LevelUp");
        Assert.Equal(plays, Played.Count);
        // Holds for every row: a refused repeat leaves the first play running, and past the end,
        // at 1.01, the restart makes the clip play again.
        Assert.True(clip.IsPlaying);
    }

    [Fact]
    public void StopMusicStopsTheNamedClip()
    {
        m_client.Engine.Step(2);
        XGame.SendEvent("PlayMusic", "LevelUp");
        XGame.SendEvent("StopMusic", "LevelUp");
        Assert.False(m_controller.GetAudioSource("LevelUp")!.IsPlaying);
    }

    [Fact]
    public void EverySoundTheGameAsksForHasAClip()
    {
        m_client.Engine.Step(2);
        string[] names =
        [
            "ButtonClick", "AfterAnswerButtonClick", "AnswerCorrect", "AnswerWrong", "Bomb", "Skip", "Opportunity",
            "EnterAnswer", "EnterApp", "StartRuleta", "EndRuleta", "X_Lift", "Crown_BarGrowing", "X_Corona",
            "X_Cuentaregresiva", "X_Finalizatiempo", "X_Gatcha_Reward", "LevelUp",
        ];
        // A missing source or clip makes the comparison with null false, so it fails under its own
        // name just like a clip of zero length.
        Assert.All(names, name => Assert.True(m_controller.GetAudioSource(name)?.Clip?.Seconds > 0, name));
    }
}
