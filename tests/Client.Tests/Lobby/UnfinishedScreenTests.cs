/*
 * Finds every shipped panel whose JSON mentions XPanelClose and runs one test case for each: the
 * panel is pushed over the lobby, its Back object is tapped, and the stack must be down to
 * MainPanel again.
 */
namespace Quiz.Client.Tests.Lobby;

/// <summary>Screens that show only their title still let the player back to where they came from.</summary>
public sealed class UnfinishedScreenTests : IDisposable
{
    private readonly LobbyScreen m_lobby = new();

    public UnfinishedScreenTests() => m_lobby.Login();

    public void Dispose() => m_lobby.Dispose();

    public static TheoryData<string> Screens()
    {
        var data = new TheoryData<string>();
        var folder = Path.Combine(AppContext.BaseDirectory, "Resources", "Panels");
        foreach (var file in Directory.GetFiles(folder, "*.json").Order())
        {
            // This is a plain text search, so a new panel with that component joins the test by
            // itself and then needs a Back object directly under its root.
            if (File.ReadAllText(file).Contains("\"XPanelClose\"", StringComparison.Ordinal))
                data.Add(Path.GetFileNameWithoutExtension(file));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void TheBackButtonClosesTheScreen(string panel)
    {
        m_lobby.Games.UpdateAllGuidePanel();
        m_lobby.Enter();
        m_lobby.UI.Push(panel);
        m_lobby.Engine.Step();
        Assert.Equal([panel, "MainPanel"], m_lobby.Stack);

        m_lobby.TapAt(m_lobby.Engine.Get($"/Canvas/{panel}/Back"));
        m_lobby.Engine.Step();

        Assert.Equal(["MainPanel"], m_lobby.Stack);
    }
}
