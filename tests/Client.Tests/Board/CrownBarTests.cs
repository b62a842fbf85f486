/*
 * Tests the three-segment crown bar on the board screen by measuring segment widths while the
 * headless engine steps through time. Each test sets the game through List, opens the board,
 * advances the clock and compares Fills with expected shares. The cases fall into two groups: a
 * bar that merely grows to the crowns held, and one that fills up, blocks input and then opens the
 * crown pick. List has to come before Open, since the board shows the game as it was set.
 */
using Com.Quibolet.Message;
using Quiz.Engine;

namespace Quiz.Client.Tests.Board;

public sealed class CrownBarTests : IDisposable
{
    /// <summary>
    /// A prefix: the segment index 0 to 2 is appended.
    /// </summary>
    private const string Bars = "CrownBar/Frame/Back/Bar";

    /// <summary>
    /// xUnit creates the class anew for each test case, so no board state carries over.
    /// </summary>
    private readonly BoardHost m_board = new();

    public void Dispose() => m_board.Dispose();

    /// <summary>Each segment's fill as a share of a full segment.</summary>
    private float[] Fills()
    {
        // Three segments share the back's width with two gaps between them, so both gaps come off
        // before dividing by three.
        var full = (m_board.Width("CrownBar/Frame/Back") - 2 * XCrownObject.Gap) / 3;
        return [.. Enumerable.Range(0, 3).Select(i => m_board.Width(Bars + i) / full)];
    }

    /// <summary>
    /// Allows 0.1 of a segment either way, which absorbs the rounding of animation time to whole
    /// frames.
    /// </summary>
    private static void Near(float[] expected, float[] actual, string when)
    {
        for (var i = 0; i < 3; i++)
        {
            Assert.True(Math.Abs(expected[i] - actual[i]) <= 0.1f,
                $"{when}: segment {i} fill {actual[i]:0.00}, expected {expected[i]:0.00} ({string.Join(", ", actual)})");
        }
    }

    /// <summary>
    /// The early values fit a growth of 0.5 s for whatever grows. After 0.1 s a fifth is done: two
    /// crowns from empty give 2 x 0.2 = 0.4, three give 0.6. With the flag true only the last crown
    /// grows, so two crowns give a full first segment and 0.2 of the second. The row with no crowns
    /// and the flag true still expects the sound.
    /// </summary>
    public static TheoryData<uint, bool?, EGameType, float[], float[], bool> Sequences => new()
    {
        // crowns, "PlusCrownBar", state, fills 0.1 s in, fills at rest, growing sound
        { 2, null, EGameType.GameListTurnMe, [0.4f, 0, 0], [1, 1, 0], true },
        { 2, false, EGameType.GameListTurnThey, [0.4f, 0, 0], [1, 1, 0], true },
        { 0, null, EGameType.GameListTurnMe, [0, 0, 0], [0, 0, 0], false },
        { 1, true, EGameType.GameListTurnMe, [0.2f, 0, 0], [1, 0, 0], true },
        { 2, true, EGameType.GameListTurnMe, [1, 0.2f, 0], [1, 1, 0], true },
        { 0, true, EGameType.GameListTurnMe, [0, 0, 0], [0, 0, 0], true },
        { 3, null, EGameType.GameListOver, [0.6f, 0, 0], [1, 1, 1], true },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_bar_grows_the_crowns_held_one_segment_after_another(uint crowns, bool? plus, EGameType state, float[] early, float[] rest, bool sound)
    {
        m_board.List(g =>
        {
            g.GameListType = state;
            g.ClassicInfo.CrownCount = crowns;
            if (state != EGameType.GameListTurnMe)
                g.ClassicInfo.QuestionInfo = null;
        });
        m_board.Open(plus);
        Assert.Equal("kmxz/28", m_board.Sprite("CrownBar/Crown"));
        Assert.Equal(sound, m_board.Sounds.Contains("Crown_BarGrowing"));
        // One frame is taken off so that it and this step together make 0.1 s.
        m_board.Engine.StepSeconds(0.1f - m_board.Engine.FrameSeconds);
        Near(early, Fills(), "0.1 s in");
        m_board.Engine.StepSeconds(1.5f);
        Near(rest, Fills(), "at rest");
        // Holds for three crowns as well, because that row's game is over: the bar fills without
        // leading to the crown pick.
        Assert.DoesNotContain("CrownFullActionEnd", m_board.Events);
        Assert.True(m_board.InputOpen);
    }

    [Fact]
    public void A_bar_asked_to_grow_once_is_drawn_plainly_on_the_next_entry()
    {
        m_board.List(g => g.ClassicInfo.CrownCount = 1);
        m_board.Open(plusCrownBar: true);
        // One second outlasts the growth, so the first entry ends with a full segment; the second
        // must start near empty again and not at 1.
        m_board.Engine.StepSeconds(1f);
        m_board.Open();
        m_board.Engine.Step();
        Near([0.07f, 0, 0], Fills(), "the next entry grows the held crown again from empty over 0.5 s");
    }

    /// <summary>
    /// Three crowns in the player's own turn start the full sequence: two segments stand at once
    /// and the third fills while input is off.
    /// </summary>
    [Fact]
    public void A_full_bar_on_entry_blocks_all_input_fills_up_and_then_opens_the_crown_pick()
    {
        m_board.List(g => g.ClassicInfo.CrownCount = 3);
        m_board.Open();
        Assert.False(m_board.InputOpen);
        Assert.Equal("kmxz/27", m_board.Sprite("CrownBar/Crown"));
        Assert.Contains("X_Corona", m_board.Sounds);
        Assert.DoesNotContain("Crown_BarGrowing", m_board.Sounds);
        Assert.True(m_board.Engine.Get(BoardHost.Board + "/CrownBar/Crown").GetComponent<Animation>()!.IsPlayingClip("CrownFullPulse"));
        Near([1, 1, 0], Fills(), "held segments at once");
        Assert.False(m_board.Interactable("TopBar/Back"));

        m_board.Engine.StepSeconds(0.35f);
        // With the tolerance, the third segment may be between 0.4 and 0.6 here.
        Near([1, 1, 0.5f], Fills(), "the last segment halfway");
        // This tap falls within the input block; the missing OnTurntableRotate below shows that it
        // started no spin.
        m_board.Engine.Tap(BoardHost.Hub);
        m_board.Engine.StepSeconds(0.3f);
        Assert.DoesNotContain("CrownFullActionEnd", m_board.Events);
        Assert.DoesNotContain("OnTurntableRotate", m_board.Events);

        m_board.Until("the crown pick opens", () => m_board.Top == "SelectRolePanel", 1f);
        // Compares the whole list, so a second CrownFullActionEnd or a stray spin event would
        // fail.
        Assert.Equal(["CrownFullActionEnd"], m_board.Events);
        Assert.Equal(BoardHost.Game, m_board.TopBundle!.GetUint("GameId"));
        Assert.True(m_board.InputOpen);
    }

    /// <summary>
    /// The crown sector fills the bar to three whatever the count held: the held segments are drawn
    /// at once, and the rest grows before the pick opens.
    /// </summary>
    [Theory]
    [InlineData(0u, new[] { 0f, 0f, 0f })]
    [InlineData(1u, new[] { 1f, 0f, 0f })]
    public void A_stop_on_the_crown_fills_the_rest_of_the_bar_before_the_crown_pick(uint crowns, float[] atOnce)
    {
        m_board.List(g =>
        {
            g.ClassicInfo.CrownCount = crowns;
            g.ClassicInfo.QuestionInfo.QuestionType = EGameType.QuestionTypeCrown;
        });
        m_board.Open();
        m_board.Engine.Tap(BoardHost.Hub);
        m_board.Until("the wheel reports its end", () => m_board.Events.Contains("OnRotateEnd"));
        Assert.False(m_board.InputOpen);
        Assert.Equal(XGamePlayPanel.PanelName, m_board.Top);
        Near(atOnce, Fills(), "held segments at once");
        Assert.False(m_board.Interactable("BottomBar/GiveUp"));

        m_board.Until("the crown pick opens", () => m_board.Top == "SelectRolePanel", 1.5f);
        Near([1, 1, 1], Fills(), "full");
        Assert.True(m_board.InputOpen);
    }

    /// <summary>
    /// Leaves 0.3 s into the sequence, then waits 2 s, longer than the sequence needs, so that a
    /// callback still running would show up as an event or a changed top panel.
    /// </summary>
    [Fact]
    public void Leaving_during_the_full_sequence_gives_input_back_and_raises_nothing()
    {
        m_board.List(g => g.ClassicInfo.CrownCount = 3);
        m_board.Open();
        m_board.Engine.StepSeconds(0.3f);
        m_board.UI.PopAndPush("MainPanel");
        m_board.Engine.StepSeconds(2f);
        Assert.True(m_board.InputOpen);
        Assert.Empty(m_board.Events);
        Assert.Equal("MainPanel", m_board.Top);
    }

    /// <summary>
    /// At level 1 the guide lies over the board when the sequence ends. The stack must then hold
    /// the crown pick alone, with neither board nor guide beneath it.
    /// </summary>
    [Fact]
    public void A_full_bar_on_a_first_board_opens_the_crown_pick_in_place_of_the_board_not_of_the_guide()
    {
        using var first = new BoardHost(level: 1);
        first.List(g => g.ClassicInfo.CrownCount = 3);
        first.Open();
        Assert.Equal("Guide2Panel", first.Top);
        first.Until("the crown pick opens", () => first.Top == "SelectRolePanel", 2f);
        Assert.Equal(["SelectRolePanel"], first.Stack);
        Assert.True(first.InputOpen);
    }
}
