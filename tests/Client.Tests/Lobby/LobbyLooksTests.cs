/*
 * Measures drawn layout on the real lobby screens: LobbyScreen starts the client with a tall 750
 * by 2400 view, each test logs in and opens a panel, then reads world rectangles and text line
 * metrics once the engine has stepped. World turns an object into its rectangle, and Inside and
 * Apart compare two of them. Y grows upwards here, so a part that sits above another has the
 * larger Y. The checks cover the first guide's card, the badges in the game rows and the line
 * breaks of prompt messages.
 */
using Com.Quibolet.Message;
using Quiz.Client.Tests.State;
using Quiz.Engine;

namespace Quiz.Client.Tests.Lobby;

/// <summary>What the lobby's screens draw keeps inside its card and clear of its neighbours.</summary>
public sealed class LobbyLooksTests : IDisposable
{
    private readonly LobbyScreen m_lobby = new(new System.Numerics.Vector2(750, 2400));

    public void Dispose() => m_lobby.Dispose();

    private static Rect World(GameObject go) => go.RectTransform.WorldRect;

    /// <summary>
    /// The 0.01 slack on each edge absorbs float rounding, so a child that exactly fills its parent
    /// still counts as inside.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.01f && inner.Y >= outer.Y - 0.01f
        && inner.X + inner.Width <= outer.X + outer.Width + 0.01f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.01f;

    /// <summary>
    /// One separating axis is enough, and edges that merely touch count as apart. There is no
    /// slack, so even a tiny overlap on both axes fails.
    /// </summary>
    private static bool Apart(Rect a, Rect b) =>
        a.X + a.Width <= b.X || b.X + b.Width <= a.X || a.Y + a.Height <= b.Y || b.Y + b.Height <= a.Y;

    [Fact]
    public void The_first_guides_logo_sits_inside_its_card_above_the_message()
    {
        m_lobby.Login(level: 1);
        m_lobby.Enter();
        var card = m_lobby.Engine.Get("/Canvas/Guide1Panel/Card");
        var logo = World(card.Find("Logo")!);
        Assert.True(Inside(logo, World(card)), $"logo {logo} sticks out of its card {World(card)}");
        foreach (var part in new[] { "Message", "StartButton", "Skip" })
            Assert.True(Apart(logo, World(card.Find(part)!)), $"logo {logo} overlaps {part} {World(card.Find(part)!)}");
        var message = card.Find("Message")!.GetComponent<Text>()!;
        // Compares the height of the laid-out text with its rectangle, since text can spill past a
        // rectangle that is itself well placed.
        Assert.True(message.Layout.Height <= World(message.GameObject).Height + 0.01f, "the guide's message runs out of its rect");
        Assert.True(World(message.GameObject).Y >= World(card.Find("StartButton")!).Y + World(card.Find("StartButton")!).Height, "message over the button");
    }

    [Fact]
    public void Row_badges_keep_clear_of_the_rows_texts()
    {
        m_lobby.Login();
        m_lobby.Games.UpdateAllGuidePanel();
        m_lobby.GameList.Init([LobbyListTests.Classic(1, EGameType.GameListOver, "甲", level: 21),
            Records.Challenge(2, "c2"), Records.Challenge(3, "c3", EGameType.GameListOver)]);
        m_lobby.Enter();

        var rows = new[] { 2, 5 }.SelectMany(m_lobby.Rows).ToList();
        // All three games must show up in sections 2 and 5, otherwise the loop below would check
        // too few rows and still pass.
        Assert.Equal(3, rows.Count);
        foreach (var row in rows)
        {
            foreach (var badge in new[] { "LevelBack", "Fight", "FightOver" }.Where(b => LobbyScreen.Shown(row, b)))
            {
                var b = World(row.Find(badge)!);
                foreach (var text in new[] { "Name", "Message", "Time" })
                {
                    var label = row.Find(text)!.GetComponent<Text>()!;
                    // Takes the left edge of the glyphs, not of the rectangle: a label at 100
                    // whose lines start at 12 and 30 gives 112, so the badge must end at 104 or
                    // before. A label with no lines falls back to its rectangle's edge.
                    var left = World(label.GameObject).X + label.Layout.Lines.Select(l => l.X).DefaultIfEmpty(0).Min();
                    Assert.True(left - (b.X + b.Width) >= 8, $"{badge} ends at {b.X + b.Width}, {text} \"{label.Content}\" starts at {left}");
                }
            }
        }
        // Keeps the loop from passing without ever having met the finished-challenge badge.
        Assert.Contains(rows, r => LobbyScreen.Shown(r, "FightOver"));
    }

    [Theory]
    [InlineData("Message")]   // 确定要放弃这局对战吗？放弃将直接判负
    [InlineData("Point14")]
    [InlineData("ChallengePromptMessage1")]
    public void A_wrapped_prompt_shares_its_lines_evenly(string key)
    {
        m_lobby.Login();
        var message = XGame.Il18Manager.GetValueByKey(key);
        XPromptBoxPanel.Open(message);
        m_lobby.Engine.Step();

        var text = m_lobby.Engine.Get("/Canvas/PromptBoxPanel/Box/Message").GetComponent<Text>()!;
        Assert.Equal(message, text.Content);
        var layout = text.Layout;
        // Lays the same message out again with the same font settings and rectangle but the last
        // flag off, so that evening out the lines is shown not to cost an extra line.
        var plain = TextLayout.Build(m_lobby.Engine.Scene.Fonts, message, new TextSettings(text.FontSize, text.Style, text.Alignment,
            text.LineSpacing, World(text.GameObject).Width, World(text.GameObject).Width, World(text.GameObject).Height, false));
        Assert.Equal(plain.Lines.Count, layout.Lines.Count);
        if (layout.Lines.Count < 2)
            return;
        var widths = layout.Lines.Select(l => l.Width).ToList();
        // With widths 400 and 180 this fails, because 180 is under half of 400; 400 and 200 would
        // pass.
        Assert.True(widths[^1] >= widths.Max() / 2, $"last line {widths[^1]} of {string.Join(", ", widths)}");
        Assert.True(layout.Lines[^1].GlyphCount > 1, "one glyph alone on the last line");
    }
}
