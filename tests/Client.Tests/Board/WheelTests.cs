/*
 * Tests the board's wheel, from the tap on its hub to the panel that takes the board's place. Spin
 * prepares a game with a known category, fixes the random offset and starts the turn; the tests
 * then follow the recorded events and sounds. The order checked is OnTurntableRotate at the start,
 * the EndRuleta sound at the stop, OnRotateEnd a second later, and then the answer screen or, for
 * a crown, the crown pick. UnderPointer works out the sector from the angle alone, which gives a
 * check independent of the wheel's own result.
 */
using Com.Quibolet.Message;
using Quiz.Engine;

namespace Quiz.Client.Tests.Board;

public sealed class WheelTests : IDisposable
{
    private readonly BoardHost m_board = new();

    public void Dispose() => m_board.Dispose();

    // The wheel art, clockwise from 12 o'clock at rotation 0: one sector of 360/7 degrees each.
    private static readonly EGameType[] ClockwiseFromTop =
    [
        EGameType.QuestionTypeGeography, EGameType.QuestionTypeScience, EGameType.QuestionTypeHistory,
        EGameType.QuestionTypeSports, EGameType.QuestionTypeArt, EGameType.QuestionTypeEntertainment,
        EGameType.QuestionTypeCrown,
    ];

    /// <summary>
    /// The sector under the pointer: a positive rotation turns the wheel counter-clockwise, which brings
    /// the wheel's point at that angle clockwise from the top under the pointer.
    /// </summary>
    private static EGameType UnderPointer(float rotation) => ClockwiseFromTop[(int)(rotation % 360f / (360f / 7f))];

    /// <summary>
    /// The start rotation and the offset are set on the open board before the tap, because the spin
    /// begins with the tap. The final step lets the engine handle it, so callers find the wheel
    /// already turning.
    /// </summary>
    private void Spin(EGameType drawn, float offset, float startRotation = 0)
    {
        m_board.List(g => g.ClassicInfo.QuestionInfo.QuestionType = drawn);
        m_board.Open();
        m_board.Engine.Get(BoardHost.Wheel).RectTransform.LocalRotation = startRotation;
        m_board.Turntable.RandomOffset = () => offset;
        m_board.Engine.Tap(BoardHost.Hub);
        m_board.Engine.Step();
    }

    /// <summary>
    /// A sector spans 360/7, about 51.4 degrees, so an offset of 20.7 stays below the half of 25.7.
    /// The start angles run up to 359, so that the stop must not depend on where the wheel stood.
    /// </summary>
    public static TheoryData<EGameType, float, float> Draws => new()
    {
        { EGameType.QuestionTypeEntertainment, 0f, 0f },
        { EGameType.QuestionTypeHistory, -20.7f, 100f },
        { EGameType.QuestionTypeGeography, 20.7f, 0f },
        { EGameType.QuestionTypeGeography, -20.7f, 359f },
        { EGameType.QuestionTypeSports, 12f, 250f },
        { EGameType.QuestionTypeScience, -9f, 30f },
        { EGameType.QuestionTypeArt, 20.7f, 231f },
        { EGameType.QuestionTypeCrown, 20.7f, 180f },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void A_spin_stops_with_the_drawn_sector_under_the_pointer_then_opens_its_question(EGameType drawn, float offset, float start)
    {
        Spin(drawn, offset, start);
        Assert.Equal(["OnTurntableRotate"], m_board.Events);
        Assert.Contains("StartRuleta", m_board.Sounds);

        m_board.Until("the wheel stops", () => m_board.Sounds.Contains("EndRuleta"));
        var config = XGame.GetModel<XConfigModel>();
        // Adding 360 before the remainder keeps the result from going negative: an angle of 10
        // with an offset of -20.7 would give 349.3.
        var expected = (config.GetTurnableAngle(drawn) + offset + 360f) % 360f;
        Assert.InRange(Math.Abs(m_board.WheelAngle - expected) % 360f, 0f, 0.01f);
        // The division is cut to an index: a stop at 100 degrees gives 100 / 51.4 = 1.9, so index
        // 1, Science.
        Assert.Equal(drawn, UnderPointer(m_board.WheelAngle));
        // The sector objects are named by the category's numeric value.
        var sector = m_board.Engine.Get($"{BoardHost.Wheel}/Sector{(int)drawn}").GetComponent<Animation>()!;
        Assert.True(sector.IsPlayingClip("TurntableSectorWin"), "the drawn sector's picture plays");
        Assert.Equal(XGamePlayPanel.PanelName, m_board.Top);

        m_board.Until("one second after the stop the wheel reports its end", () => m_board.Events.Contains("OnRotateEnd"));
        // A crown has no question. The board stays on top while the crown bar fills, and only then
        // does the pick open.
        if (drawn == EGameType.QuestionTypeCrown)
        {
            Assert.Equal(XGamePlayPanel.PanelName, m_board.Top);
            m_board.Until("the crown pick opens", () => m_board.Top == "SelectRolePanel");
            Assert.Equal(BoardHost.Game, m_board.TopBundle!.GetUint("GameId"));
            return;
        }
        Assert.Equal("AnswerPanel", m_board.Top);
        // The answer screen replaces the board, so it is the sole entry on the stack.
        Assert.Equal(["AnswerPanel"], m_board.Stack);
        Assert.Equal(BoardHost.Game, m_board.TopBundle!.GetUint("GameId"));
        Assert.Equal(drawn, m_board.TopBundle.GetEnum<EGameType>("QuestionType"));
    }

    /// <summary>
    /// Needs no spin: it checks the configured angles against the wheel art by arithmetic. A sector
    /// is one unbroken arc, so the two extreme offsets and the middle cover what lies between.
    /// </summary>
    [Fact]
    public void Every_landing_point_the_offset_allows_lies_inside_the_drawn_sector()
    {
        var config = XGame.GetModel<XConfigModel>();
        foreach (var drawn in ClockwiseFromTop)
        {
            foreach (var offset in new[] { -XTurntable.MaxOffset, 0f, XTurntable.MaxOffset })
                Assert.Equal(drawn, UnderPointer((config.GetTurnableAngle(drawn) + offset + 360f) % 360f));
        }
    }

    [Fact]
    public void The_spin_blocks_the_buttons_and_further_taps_until_the_board_leaves()
    {
        Spin(EGameType.QuestionTypeSports, 5f);
        m_board.Engine.StepSeconds(1f);
        foreach (var button in new[] { "TopBar/Back", "BottomBar/GiveUp", "BottomBar/Rank", "BottomBar/Chat" })
            Assert.False(m_board.Interactable(button), button + " is off during the spin");
        // Kept to show further down that the wheel went on turning through the ignored taps.
        var angle = m_board.WheelAngle;
        // The hub turns against the wheel by the same amount: with the wheel at 30 degrees it must
        // be at -30, so the sum is zero.
        var hubTurn = m_board.Engine.Get(BoardHost.Hub).RectTransform.LocalRotation + m_board.Engine.Get(BoardHost.Wheel).RectTransform.LocalRotation;
        Assert.True(Math.Abs(hubTurn) < 0.01f, "the hub's caption stays upright while the wheel turns");
        m_board.Engine.Tap(BoardHost.Hub);
        m_board.Engine.Tap($"{BoardHost.Board}/TopBar/Back");
        m_board.Engine.Step();
        // Counts the event instead of just looking for it, since a second spin would raise it
        // again.
        Assert.Equal(1, m_board.Events.Count(e => e == "OnTurntableRotate"));
        Assert.Equal(XGamePlayPanel.PanelName, m_board.Top);
        Assert.NotEqual(angle, m_board.WheelAngle);

        m_board.Until("the wheel stops", () => m_board.Sounds.Contains("EndRuleta"));
        // Stays just inside the one-second wait after the stop, so OnRotateEnd must not have come
        // yet.
        m_board.Engine.StepSeconds(0.9f);
        m_board.Engine.Tap(BoardHost.Hub);
        m_board.Engine.Step();
        Assert.DoesNotContain("OnRotateEnd", m_board.Events);
        Assert.False(m_board.Turntable.IsPause, "the wheel takes no tap in the second after its stop");

        // About 0.1 s of the wait is left, so 0.2 s is enough, and a tap that had restarted the
        // wheel would overrun it.
        m_board.Until("the answer screen opens", () => m_board.Top == "AnswerPanel", 0.2f);
        Assert.Equal(1, m_board.Events.Count(e => e == "OnTurntableRotate"));
        Assert.Equal(1, m_board.Events.Count(e => e == "OnRotateEnd"));
        // The buttons must be given back even though the board has been replaced by now.
        Assert.True(m_board.Interactable("TopBar/Back"));
        Assert.True(m_board.Interactable("BottomBar/GiveUp"));
    }

    [Fact]
    public void A_panel_opened_over_the_board_during_the_spin_gives_way_to_the_answer_screen_with_the_board()
    {
        // An avatar stays tappable while the wheel turns; the answer screen still takes the board's place.
        Spin(EGameType.QuestionTypeSports, 5f);
        var bundle = XBundle.Create();
        bundle.SetUint("GameId", BoardHost.Game);
        m_board.UI.Push("StatisPanel", bundle);
        // Five seconds cover the whole spin and the wait after it.
        m_board.Until("the answer screen opens", () => m_board.Top == "AnswerPanel", 5f);
        // Neither the board nor the panel opened over it may remain below the answer screen.
        Assert.Equal(["AnswerPanel"], m_board.Stack);
    }

    [Fact]
    public void The_pointer_flaps_with_a_click_as_borders_pass_and_rests_upright_after_the_stop()
    {
        Spin(EGameType.QuestionTypeArt, 0f);
        var pointer = m_board.Engine.Get(BoardHost.Pointer).RectTransform;
        var widest = 0f;
        // The condition also samples the pointer each time it is evaluated, so the widest swing is
        // gathered while waiting.
        m_board.Until("the wheel stops", () =>
        {
            widest = Math.Max(widest, pointer.LocalRotation);
            return m_board.Sounds.Contains("EndRuleta");
        });
        var clicks = m_board.Sounds.Count(s => s == "X_Lift");
        // Seven borders pass in a full turn, so at one click each this range means roughly one and
        // a half to eight and a half turns.
        Assert.InRange(clicks, 10, 60);
        Assert.InRange(widest, 6f, 21f);
        // Gives the pointer time to swing back; it must then rest at exactly 0 and report that it
        // no longer runs.
        m_board.Engine.StepSeconds(0.3f);
        Assert.Equal(0f, pointer.LocalRotation);
        Assert.False(m_board.Engine.Get(BoardHost.Pointer).GetComponent<XTurntableItem>()!.IsRuning);
    }

    [Fact]
    public void Taps_do_nothing_on_the_other_players_turn_and_without_a_drawn_category()
    {
        m_board.List(g => g.GameListType = EGameType.GameListTurnThey);
        m_board.Open();
        Assert.False(m_board.Visible("WheelArea/Table"));
        Assert.True(m_board.Visible("WheelArea/Disabled"));
        Assert.Equal("等待中", m_board.Text("WheelArea/Hint/Label"));
        // Calls the handler directly, because the wheel is hidden on this turn and a tap might not
        // reach it.
        m_board.Turntable.OnCenterClick();
        m_board.Engine.StepSeconds(0.5f);
        Assert.Empty(m_board.Events);

        // The game list refuses a turn without a draw, so the wheel is told directly.
        m_board.List();
        // Opens the board again with the default game, so the second case starts from a visible
        // wheel.
        m_board.Open();
        m_board.Turntable.SetQuestionType(EGameType.None);
        m_board.Engine.Tap(BoardHost.Hub);
        m_board.Engine.StepSeconds(0.5f);
        Assert.Empty(m_board.Events);
        // IsPause is true while the wheel is idle and false from the spin until the board leaves,
        // so it shows that no spin began.
        Assert.True(m_board.Turntable.IsPause, "a tap without a drawn category leaves the wheel idle");
        m_board.Engine.AssertNoErrors();
    }

    [Fact]
    public void Dragging_the_wheel_leaves_its_place_order_and_rotation()
    {
        m_board.List();
        m_board.Open();
        var wheel = m_board.Engine.Get(BoardHost.Wheel);
        var place = wheel.RectTransform.LocalPosition;
        var order = wheel.SiblingIndex;
        // A point 220 units right of the centre, so that the drag starts away from the hub.
        var rim = wheel.RectTransform.WorldRect.Center + new System.Numerics.Vector2(220, 0);
        m_board.Engine.Pointer.MoveTo(rim).Press().DragBy(new System.Numerics.Vector2(-60, 180)).Release();
        m_board.Engine.Step(3);
        // Shows that the wheel did receive the drag; without this the unchanged values below would
        // prove nothing.
        Assert.NotEqual(default, m_board.Turntable.DragPosition);
        Assert.Equal(place, wheel.RectTransform.LocalPosition);
        Assert.Equal(order, wheel.SiblingIndex);
        Assert.Equal(0f, m_board.WheelAngle);
        Assert.Empty(m_board.Events);
    }

    /// <summary>
    /// The guide is recorded as shown as soon as it opens, before it is tapped.
    /// </summary>
    [Fact]
    public void The_second_guide_opens_once_for_a_new_player_and_its_tap_spins_the_wheel()
    {
        var board = m_board;
        // Logs in again at level 3, ahead of Open, so that the board opens for a new player.
        board.Login(level: 3);
        board.List();
        board.Open();
        Assert.Equal("Guide2Panel", board.Top);
        Assert.True(board.Games.IsGuidePanelAppered("Panel2"));

        // Sends the event that stands for the guide's tap; the wheel must answer it just as it
        // answers a tap on the hub.
        XGame.SendEvent("Guide2Click");
        board.Engine.Step();
        Assert.Equal(["OnTurntableRotate"], board.Events);
    }
}
