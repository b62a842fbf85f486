
namespace Quiz.EndToEnd.Tests.Lobby;

/// <summary>
/// A player is never stranded: every screen that a button opens from the lobby leads back to it by its own
/// buttons, and random taps on whatever is tappable leave no fault, no blocked input and a bounded view stack.
/// </summary>
public sealed class ScreenWalkTests : IDisposable
{
    private readonly LoginClient m_client = new();
    private readonly ScreenWalker m_walker;

    public ScreenWalkTests()
    {
        m_client.LoginAsGuest();
        m_walker = new ScreenWalker(m_client.Host);
        m_walker.Settle();
    }

    public void Dispose() => m_client.Dispose();

    /// <summary>Buttons that lead out of a screen, in the order a player looks for them ("" a tap anywhere).</summary>
    private static readonly string[] Exits = ["TabBar/Main", "Back", "BackButton", "Close", "OneConfirm", "Cancel", "Continue", "Answers/A0", ""];

    /// <summary>Taps from the lobby (each on the panel then on top), the screen they open ("|" between the ones the server may pick), the taps allowed back.</summary>
    private static readonly (string Taps, string Opens, int Back)[] Entries =
    [
        ("TabBar/Chat", "FriendPanel", 1),
        ("TabBar/Rank", "RankPanel", 1),
        ("TabBar/Rank DegreeButton", "RankPanel", 1),
        ("TabBar/Role", "RolePanel", 1),
        ("TabBar/Chat TabBar/Role TabBar/Rank", "RankPanel", 1),
        ("TabBar/Role SettingEntry", "SettingPanel", 2),
        ("TabBar/Role NewsEntry", "NewsPanel", 2),
        ("TabBar/Role FriendEntry", "FriendPanel", 2),
        ("TabBar/Role Info/Detail", "DataPanel", 2),
        ("TabBar/Role Info/Detail Head/Prompt", "SelectBoxPanel", 3),
        ("TabBar/Role Info/Detail Head/Prompt Button3", "EditNotesPanel", 3),
        ("NewGame", "GamePlayPanel", 1),
        // The wheel stops on a category (the question) or on the crown (the crown pick): the server draws it.
        ("NewGame Hub", "AnswerPanel|SelectRolePanel", 4),
        ("GameCell/BackImage", "GamePlayPanel", 1),
        ("GameCell/BackImage Players/Info1/Head", "DataPanel", 2),
        ("Duel", "NameChallengePanel", 1),
        ("Duel type:周末挑战 StartButton", "ChallengeAnswerPanel", 26),
    ];

    [Fact]
    public void EveryScreenAButtonOpensLeadsBackToTheLobbyByItsOwnButtons()
    {
        var faults = new List<string>();
        foreach (var (taps, opens, back) in Entries)
        {
            try
            {
                Walk(taps, opens, back);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                faults.Add($"[{taps}] {e.Message}");
                XGame.UIManager.PopAll();
                XGame.UIManager.Push(XMainPanel.PanelName, XBundle.Create());
                m_walker.Settle();
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        m_client.Host.AssertNoErrors();
    }

    private void Walk(string taps, string opens, int back)
    {
        Assert.Equal("MainPanel", m_walker.Top);
        foreach (var tap in taps.Split(' '))
            m_walker.TapAndSettle(tap);
        var screens = opens.Split('|');
        m_walker.Until(() => screens.Contains(m_walker.Top), opens + " opens");
        m_walker.Settle();
        var path = new List<string> { m_walker.Top };
        for (var i = 0; i < back && m_walker.Top != "MainPanel"; i++)
        {
            var exit = Exits.Select(m_walker.Find).FirstOrDefault(o => o != null)
                ?? throw new InvalidOperationException($"{m_walker.Top} has no button that leads out (way so far: {string.Join(" > ", path)})");
            m_walker.Tap(exit);
            m_walker.Settle();
            path.Add(m_walker.Top);
        }
        Assert.True(m_walker.Top == "MainPanel", $"the lobby is not back within {back} taps: {string.Join(" > ", path)}");
        Assert.True(m_walker.InputOpen, "input left blocked");
        Assert.True(m_walker.Depth <= 2, "the stack grew: " + m_walker.Stack);
    }

    /// <summary>A number from the environment (local searches over many seeds only; CI sets none).</summary>
    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out var value) ? value : fallback;

    [Fact]
    public void ThousandsOfRandomTapsLeaveNoFaultNoBlockedInputAndABoundedStack()
    {
        var seed = Setting("QUIZ_TAP_SEED", 24);
        var taps = Setting("QUIZ_TAP_COUNT", 2000);
        var frames = Setting("QUIZ_TAP_FRAMES", 2);
        var random = new Random(seed);
        var tapped = new List<string>();
        // The tap after which input went blocked and stayed so: the block began there, not at the last taps.
        var blockedSince = -1;
        string Taps() => $"last taps: {string.Join(", ", tapped.TakeLast(12))}" + (blockedSince < 0 ? "" :
            $"\ninput blocked since tap {blockedSince}, after: {string.Join(", ", tapped.Skip(Math.Max(0, blockedSince - 5)).Take(Math.Min(6, blockedSince + 1)))}");
        for (var i = 0; i < taps; i++)
        {
            var tappable = m_walker.Tappable();
            if (tappable.Count == 0)
            {
                m_walker.Until(() => m_walker.Tappable().Count > 0, $"something to tap after tap {i}");
                continue;
            }
            var target = tappable[random.Next(tappable.Count)];
            tapped.Add($"{target.Path}");
            m_walker.Tap(target);
            m_walker.Run(frames);
            blockedSince = m_walker.InputOpen ? -1 : blockedSince < 0 ? tapped.Count - 1 : blockedSince;
            // Four tab screens, a profile, its editor and a prompt, and what a game left beneath the lobby.
            Assert.True(m_walker.Depth <= 10, $"seed {seed}: the stack grew after tap {i}: {m_walker.Stack}; {Taps()}");
        }
        try
        {
            m_walker.Settle(20);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"seed {seed}: {e.Message}\n{Taps()}", e);
        }
        Assert.True(m_walker.InputOpen, $"seed {seed}: input left blocked");
        m_client.Host.AssertNoErrors();
    }
}
