/*
 * Covers the settings kept in the scene's preferences, namely the sound and shock switches and the
 * guide marks, along with the playing flag. The tests write through the game model and read the
 * raw keys, or the reverse.
 */
using Quiz.Client.Tests.State;

namespace Quiz.Client.Tests.State;

public sealed class PlayPreferenceTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the guide test swaps in hosts of other levels; Dispose then releases
    /// the latest one.
    /// </summary>
    private RestoreHost m_host = new(level: 3);

    public void Dispose() => m_host.Dispose();

    private XGameModel Games => m_host.Games;
    private Quiz.Engine.Preferences Preferences => XGame.RequireScene().Preferences;

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void SwitchesAreOnOnlyWhenStoredAsOneOrMissing(int? stored, bool on)
    {
        if (stored is { } value)
        {
            // Null leaves both keys absent, which must read as on, while a stored 2 reads as off.
            Preferences.SetInt("SoundStatus", value);
            Preferences.SetInt("ShockStatus", value);
        }
        Assert.Equal(on, Games.SoundStatus);
        Assert.Equal(on, Games.ShockStatus);
    }

    [Fact]
    public void SwitchesStoreOneOrZero()
    {
        Games.SoundStatus = false;
        Games.ShockStatus = true;
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, Preferences.GetInt("SoundStatus", -1));
        Assert.Equal(1, Preferences.GetInt("ShockStatus", -1));
    }

    [Fact]
    public void GuideIsSeenOnceMarkedAndAlwaysAboveLevelFour()
    {
        Assert.False(Games.IsGuidePanelAppered("Panel3"));
        Games.UpdateGuidePanelAppered("Panel3");
        Assert.True(Games.IsGuidePanelAppered("Panel3"));
        Assert.False(Games.IsGuidePanelAppered("Panel1"));

        Games.UpdateAllGuidePanel();
        Assert.All(new[] { "Panel1", "Panel2", "Panel3" }, name => Assert.Equal(1, Preferences.GetInt(name)));

        // The old host goes first, since models are reached through the static XGame. Level 5
        // counts the guide as seen without a mark; level 4 still needs one.
        m_host.Dispose();
        m_host = new RestoreHost(level: 5);
        Assert.True(Games.IsGuidePanelAppered("Panel1"));
        m_host.Dispose();
        m_host = new RestoreHost(level: 4);
        Assert.False(Games.IsGuidePanelAppered("Panel1"));
    }

    [Fact]
    public void PlayingFlagStartsOffAndLogsEachChange()
    {
        Assert.False(Games.IsPlayingGame);
        Games.IsPlayingGame = true;
        Assert.True(Games.IsPlayingGame);
        Assert.True(m_host.Log.HasWarning("Game Status True"));
    }
}
