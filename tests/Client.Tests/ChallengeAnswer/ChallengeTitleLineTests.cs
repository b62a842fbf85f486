/*
 * Checks that a challenge title stays on one line, shortened with an ellipsis where it is too
 * wide, and clear of the progress text below it. The same titles run through the head of the
 * question screen and that of the after-answer screen. Each test calls SetTitle before opening its
 * panel, then AssertOnItsLine measures the glyphs as laid out instead of trusting the text
 * content.
 */
using Quiz.Engine;

namespace Quiz.Client.Tests.ChallengeAnswer;

/// <summary>A challenge title of any length stays on its own line above the progress text of both heads.</summary>
public sealed class ChallengeTitleLineTests : IDisposable
{
    private readonly ChallengeAnswerScreen m_screen = new(realAfterAnswer: true);

    public void Dispose() => m_screen.Dispose();

    /// <summary>
    /// Equal lengths give very different widths, so narrow Latin letters, wide ideographs and a mix
    /// of both are tried.
    /// </summary>
    public static TheoryData<string> Titles => new()
    {
        "Friday 周五挑战",
        "Weekend quiz for all my friend",        // 30 Latin units
        "周末挑战周末挑战周末挑战周末挑战周末挑战周末挑战周末挑战周末", // 30 ideographs
        "Friday 周五挑战 Friday 周五挑战 Friday",     // 30 mixed units
    };

    [Theory]
    [MemberData(nameof(Titles))]
    public void The_answer_head_keeps_the_title_on_one_line(string title)
    {
        SetTitle(title);
        m_screen.Open();
        AssertOnItsLine(ChallengeAnswerScreen.Root, title);
    }

    [Theory]
    [MemberData(nameof(Titles))]
    public void The_after_answer_head_keeps_the_title_on_one_line(string title)
    {
        SetTitle(title);
        var games = m_screen.Games;
        // The panel is pushed directly, so the save must first hold the question as answered and
        // ended.
        games.SetLocalGameId(ChallengeAnswerScreen.Game);
        var q = games.GetQuestionId();
        games.SetAnswerIndex(q, 0);
        games.SetEndAnswer(q);
        var bundle = XBundle.Create();
        bundle.SetUint("GameId", ChallengeAnswerScreen.Game);
        bundle.SetUint("QuestionId", q);
        bundle.SetString("AnswerContent", games.GetQuestionOptions(q)[0]);
        m_screen.UI.Push(XChallengeAfterAnswerPanel.PanelName, bundle);
        m_screen.Engine.Step();
        AssertOnItsLine("/Canvas/" + XChallengeAfterAnswerPanel.PanelName, title);
    }

    private void SetTitle(string title)
    {
        // Keeps the test data within the configured limit. Length counts UTF-16 units, so each
        // ideograph used here counts as one.
        Assert.True(title.Length <= XGame.GetModel<XConfigModel>().GetChallengeTitleLength());
        // Works by changing the object the model holds, so it has to come before the panel is
        // opened and reads the title.
        m_screen.Games.GetGameChallengeInfo(ChallengeAnswerScreen.ChallengeId).ChallengeTitle = title;
    }

    private void AssertOnItsLine(string root, string title)
    {
        var text = m_screen.Engine.Get(root + "/Head/Title1").GetComponent<Text>()!;
        Assert.Equal(title, text.Content);
        var layout = text.Layout;
        var shown = string.Concat(layout.Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint)));
        Assert.Single(layout.Lines);
        Assert.True(layout.Width <= text.RectTransform.Size.X + 0.01f, $"\"{shown}\" is {layout.Width} wide in {text.RectTransform.Size.X}");
        // Either the whole title is shown or a leading part of it with an ellipsis: "Friday…"
        // would pass for "Friday 周五挑战", because the last character is dropped before comparing.
        Assert.True(shown == title || (shown.EndsWith('…') && title.StartsWith(shown[..^1], StringComparison.Ordinal)), $"shown \"{shown}\"");

        // The title's glyphs end above the progress text under it (world y runs up; the layout's runs down from the rect's top).
        var rect = text.RectTransform.WorldRect;
        var progress = m_screen.Engine.Get(root + "/Head/Title2").GetComponent<Text>()!;
        var progressRect = progress.RectTransform.WorldRect;
        // Takes 0.12 of the font size below the baseline and 0.88 above it as the glyphs' reach.
        // With a rect top of 100, a baseline at 20 and size 20, the title ends at 77.6. Empty
        // progress text has no line, so its rect's top is used.
        var titleBottom = rect.Y + rect.Height - layout.Lines[0].Baseline - layout.FontSize * 0.12f;
        var progressTop = progressRect.Y + progressRect.Height - (progress.Layout.Lines.Count > 0 ? progress.Layout.Lines[0].Baseline - progress.Layout.FontSize * 0.88f : 0);
        Assert.True(titleBottom >= progressTop, $"title glyphs reach down to {titleBottom}, the progress text's rise to {progressTop}");
    }
}
