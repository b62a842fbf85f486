/*
 * Opens each of these panels by pushing its name directly and checks what its buttons change, send
 * or close. The fixture supplies the running client, and the constructor adds a probe for the
 * classic start request, so starts are read from `SentCommands`. Tests go through `Open`, `Tap`
 * and `Shown`, which work on paths below the canvas, and compare the panel stack to tell a
 * replaced panel from a pushed one. Several end by asserting that no sound was played, which
 * depends on the constructor clearing the earlier ones.
 */
using Com.Quibolet.Message;
using Quiz.Engine;

namespace Quiz.Client.Tests.AfterAnswer;

/// <summary>The panels registered but opened by nothing: new game, duel, second chance, achievements.</summary>
public sealed class DormantPanelTests : IDisposable
{
    /// <summary>
    /// Created by a field initializer, so the client is running and `SentCommands` is empty before
    /// the constructor body registers its probe.
    /// </summary>
    private readonly AfterAnswerScreen m_screen = new();

    public DormantPanelTests()
    {
        // The real command is removed first, so that the name leads to the probe alone.
        XGame.Controller.RemoveCommand(nameof(XStartGameClassicNetCommand));
        XGame.Controller.RegisterCommand<StartClassicProbe>(nameof(XStartGameClassicNetCommand));
        // Gives the start-up sounds time to play, then drops them, so that `Sounds` holds only
        // what a test causes.
        m_screen.Host.StepSeconds(0.2f);
        m_screen.Sounds.Clear();
    }

    public void Dispose() => m_screen.Dispose();

    private void Open(string panel)
    {
        XGame.UIManager.Push(panel);
        m_screen.Host.Step();
    }

    private void Tap(string path) => m_screen.Host.Tap("Canvas/" + path);

    private bool Shown(string path) => m_screen.Host.IsVisible("Canvas/" + path);

    private static List<XBundle> StartsSent => SentCommands.Of(nameof(XStartGameClassicNetCommand)).Cast<XBundle>().ToList();

    /// <summary>
    /// The hooks are read in the order of the paths below: classic and random are marked, challenge
    /// and friends are not.
    /// </summary>
    [Fact]
    public void TheNewGamePanelStartsAsAClassicGameAgainstARandomPlayer()
    {
        Open("NewGamePanel");
        Assert.Equal(("经典模式", "随机对手"), (m_screen.Host.ReadText("Canvas/NewGamePanel/Summary/Mode"), m_screen.Host.ReadText("Canvas/NewGamePanel/Summary/Opponent")));
        Assert.Equal([true, false, false, true],
            new[] { "Mode/Classic", "Mode/Challenge", "Opponent/Friends", "Opponent/Random" }.Select(p => Shown($"NewGamePanel/{p}/Hook")));

        Tap("NewGamePanel/Start");
        var bundle = Assert.Single(StartsSent);
        Assert.Equal(EGameType.GameClassicRandom, bundle.GetEnum<EGameType>("GameType"));
        // A random opponent means the key is absent, not zero.
        Assert.False(bundle.ContainsKey("FriendId"));
        Assert.Empty(m_screen.Sounds);
    }

    /// <summary>
    /// The taps start from the default of classic against random, so a single tap on challenge
    /// keeps the random opponent. The last row changes both choices and changes them back, which
    /// must end in the default kind again.
    /// </summary>
    public static TheoryData<string[], EGameType, string> Starts => new()
    {
        { ["Opponent/Friends"], EGameType.GameClassicFrined, "NewGamePanel" },
        { ["Mode/Challenge", "Opponent/Friends"], EGameType.GameChallengeFriend, "NameChallengePanel" },
        { ["Mode/Challenge"], EGameType.GameChallengeRandom, "NameChallengePanel" },
        { ["Mode/Challenge", "Opponent/Friends", "Opponent/Random", "Mode/Classic"], EGameType.GameClassicRandom, "NewGamePanel" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void TheNewGamePanelStartsTheChosenKind(string[] taps, EGameType type, string top)
    {
        Open("NewGamePanel");
        foreach (var tap in taps)
            Tap("NewGamePanel/" + tap);
        Tap("NewGamePanel/Start");

        Assert.Equal(top, m_screen.Top);
        // A challenge must be named first: nothing is sent yet, the chosen kind travels in the
        // naming panel's bundle, and the new game panel has left the stack. A classic game sends
        // its request at once and the panel stays, as the probe gives no reply.
        if (XTypeUtils.IsGameChallenge(type))
        {
            Assert.Empty(StartsSent);
            Assert.Equal(type, XGame.UIManager.Context.GetPeekContext()!.Bundle!.GetEnum<EGameType>("GameType"));
            Assert.DoesNotContain("NewGamePanel", m_screen.Stack);
        }
        else
        {
            Assert.Equal(type, Assert.Single(StartsSent).GetEnum<EGameType>("GameType"));
        }
    }

    [Fact]
    public void TheNewGameBackReplacesItWithTheLobby()
    {
        Open("NewGamePanel");
        // Remembered before the tap. Finding the same panel directly under the lobby afterwards
        // shows that the new game panel was replaced, not covered.
        var beneath = m_screen.Stack[1];
        Tap("NewGamePanel/Head/Back");
        Assert.Equal(["MainPanel", beneath], m_screen.Stack.Take(2));
    }

    [Fact]
    public void EachDuelGroupMarksOnlyItsOwnPick()
    {
        Open("DuelPanel");
        Tap("DuelPanel/Group1/B1");
        Assert.Equal([false, true], new[] { 0, 1 }.Select(i => Shown($"DuelPanel/Group1/B{i}/Hook")));

        Tap("DuelPanel/Group2/B1");
        Assert.Equal([false, true], new[] { 0, 1 }.Select(i => Shown($"DuelPanel/Group2/B{i}/Hook")));
        // The first group is read again after the tap in the second, to show that the groups do
        // not clear each other's pick.
        Assert.Equal([false, true], new[] { 0, 1 }.Select(i => Shown($"DuelPanel/Group1/B{i}/Hook")));

        // Neither button leads away from the panel; only back does.
        Tap("DuelPanel/Chat");
        Tap("DuelPanel/Start");
        Assert.Equal("DuelPanel", m_screen.Top);
        Tap("DuelPanel/Head/Back");
        Assert.NotEqual("DuelPanel", m_screen.Top);
        Assert.Empty(m_screen.Sounds);
    }

    /// <summary>
    /// Watch leaves the panel on top, and close is what removes it.
    /// </summary>
    [Fact]
    public void TheSecondChanceOnlyCloses()
    {
        Open("SecondChancePanel");
        Tap("SecondChancePanel/Card/Watch");
        Assert.Equal("SecondChancePanel", m_screen.Top);
        Tap("SecondChancePanel/Card/Close");
        Assert.NotEqual("SecondChancePanel", m_screen.Top);
    }

    /// <summary>
    /// The list, the grid and the switch's sprite are compared as one tuple, so they must change
    /// together. The second tap must restore the first state exactly.
    /// </summary>
    [Fact]
    public void TheAchievementSwitchFlipsBetweenTheListAndTheGrid()
    {
        Open("AchievePanel");
        Assert.Equal((true, false, "Achieve/20"), (Shown("AchievePanel/Vertical"), Shown("AchievePanel/Horizontal"), m_screen.Host.ReadSprite("Canvas/AchievePanel/Head/Switch")));

        Tap("AchievePanel/Head/Switch");
        Assert.Equal((false, true, "Achieve/19"), (Shown("AchievePanel/Vertical"), Shown("AchievePanel/Horizontal"), m_screen.Host.ReadSprite("Canvas/AchievePanel/Head/Switch")));

        Tap("AchievePanel/Head/Switch");
        Assert.Equal((true, false, "Achieve/20"), (Shown("AchievePanel/Vertical"), Shown("AchievePanel/Horizontal"), m_screen.Host.ReadSprite("Canvas/AchievePanel/Head/Switch")));

        Tap("AchievePanel/Head/Back");
        Assert.NotEqual("AchievePanel", m_screen.Top);
        Assert.Empty(m_screen.Sounds);
    }
}
