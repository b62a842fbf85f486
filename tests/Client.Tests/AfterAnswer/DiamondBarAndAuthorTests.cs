/*
 * Drives a simulated after-answer screen to check its diamond bar, which gains two diamonds out of
 * 50 for a correct answer, and its author block with the follow button. Every test builds its own
 * AfterAnswerScreen, fixing the stored progress or the creator in the constructor, and then enters
 * it with a status and an answer. From there it taps, steps simulated time and reads texts,
 * sprites and widths back. Follow and unfollow requests are checked in the SentCommands log.
 */
using Quiz.Engine;
using static Quiz.Client.Tests.AfterAnswer.AfterAnswerScreen;

namespace Quiz.Client.Tests.AfterAnswer;

/// <summary>The diamond bar after a correct answer, and the author block of a submitted question.</summary>
public sealed class DiamondBarAndAuthorTests
{
    /// <summary>
    /// A stored 10 plus the award of 2 gives 12/50 in the text at once, while the bar travels from
    /// 10/50 to 12/50 of the background's width. It is sampled at 0.5 s, strictly between both
    /// ends, and at 1.2 s, when it must have arrived.
    /// </summary>
    [Fact]
    public void BelowTheMaximumTheTextJumpsAheadAndTheBarGrowsToItInOneSecond()
    {
        using var screen = new AfterAnswerScreen(diamondStep: 10);
        screen.Enter(EAnswerQuestionType.AnswerCorrect, Options[0]);

        Assert.Equal("12/50", screen.Read("Center/Award"));
        var back = screen.BackWidth;
        // Starts from the stored progress (one frame has passed since the entry).
        Assert.InRange(screen.BarWidth, back * 10 / 50, back * 10 / 50 + 1);
        Assert.Equal("dt/14", screen.Host.ReadSprite(Panel + "/Center/Back/Bar"));

        screen.Host.StepSeconds(0.5f);
        Assert.InRange(screen.BarWidth, back * 10 / 50 + 1, back * 12 / 50 - 1);
        screen.Host.StepSeconds(0.7f);
        // Lands on the target, never past it.
        Assert.Equal(back * 12 / 50, screen.BarWidth, 0.01f);
        // The reward sound goes with a filled bar, and 12 is short of 50.
        Assert.DoesNotContain(XDiamondBar.RewardSound, screen.Sounds);
    }

    /// <summary>
    /// The award of 2 takes 48 to exactly 50 and 49 to 51, so hitting the maximum and overshooting
    /// it must both run the same sequence.
    /// </summary>
    [Theory]
    [InlineData(48u)]
    [InlineData(49u)]
    public void ReachingTheMaximumFillsTheBarCountsDownAndEmptiesItWhileFlashing(uint step)
    {
        using var screen = new AfterAnswerScreen(diamondStep: step);
        screen.Enter(EAnswerQuestionType.AnswerCorrect, Options[0]);

        Assert.Contains(XDiamondBar.RewardSound, screen.Sounds);
        Assert.Equal(screen.BackWidth, screen.BarWidth, 0.01f);
        Assert.Equal("dt/new3", screen.Host.ReadSprite(Panel + "/Center/Back/Bar"));
        Assert.True(screen.Shown("Center/Plus") || screen.Get("Center/Plus").ActiveInHierarchy);

        screen.Host.StepSeconds(0.55f);
        Assert.Equal("0/50", screen.Read("Center/Award"));
        screen.Host.StepSeconds(0.7f);
        Assert.False(screen.Get("Center/Plus").ActiveInHierarchy);
        Assert.True(screen.Get("Center/Back/Flashing").ActiveInHierarchy);
        Assert.Equal("dt/14", screen.Host.ReadSprite(Panel + "/Center/Back/Bar"));

        // The steps now add up to 2.35 s, by which time the bar is empty and the flashing has
        // ended.
        screen.Host.StepSeconds(1.1f);
        Assert.Equal(0f, screen.BarWidth);
        Assert.False(screen.Get("Center/Back/Flashing").ActiveInHierarchy);
    }

    [Fact]
    public void ContinueDuringTheGrowthLeavesTheBarWhereItIs()
    {
        using var screen = new AfterAnswerScreen(diamondStep: 10);
        screen.Enter(EAnswerQuestionType.AnswerCorrect, Options[0]);
        screen.Host.StepSeconds(0.4f);
        screen.Host.Tap(Panel + "/Continue");
        // Sampled right after the tap: a growth still running would widen the bar in the next
        // second and break the exact comparison.
        var width = screen.BarWidth;
        screen.Host.StepSeconds(1f);

        Assert.Equal(width, screen.BarWidth);
        Assert.Single(AnswersSent);
    }

    /// <summary>
    /// Creator id 0 means there is no creator, so the block is hidden, whereas an unknown id still
    /// shows it with fallback values.
    /// </summary>
    [Fact]
    public void AQuestionWithoutACreatorHidesTheAuthor()
    {
        using var screen = new AfterAnswerScreen(creator: 0);
        screen.Enter(EAnswerQuestionType.AnswerCorrect, Options[0]);
        Assert.False(screen.Shown("Author"));
    }

    [Fact]
    public void AStrangerCreatorIsFollowedAtOnceAndTheButtonFollowsTheFriendList()
    {
        using var screen = new AfterAnswerScreen(creator: Author);
        screen.Enter(EAnswerQuestionType.AnswerCorrect, Options[0]);

        Assert.True(screen.Shown("Author"));
        Assert.Equal("出题达人", screen.Read("Author/Name"));
        Assert.Equal("多读书", screen.Read("Author/Slogan"));
        Assert.Equal("ts/5", screen.Host.ReadSprite(Panel + "/Author/Head/Icon"));
        Assert.Equal(screen.Text("Attention"), screen.Read("Author/Follow/Label"));

        screen.Host.Tap(Panel + "/Author/Follow");
        Assert.Equal([(object?)Author], SentCommands.Of(nameof(XAddFriendNetCommand)));
        Assert.Equal("AfterAnswerPanel", screen.Top);

        // The tap only sends the command, so the test plays the reply itself: the friend list
        // changes first, then the event makes the button read it.
        XGame.GetModel<XFriendModel>().Add(Author);
        XGame.SendEvent("FinishAddFriendNet");
        Assert.Equal(screen.Text("CancelAttention"), screen.Read("Author/Follow/Label"));
    }

    [Fact]
    public void AFriendCreatorIsUnfollowedOnlyAfterThePromptIsConfirmed()
    {
        using var screen = new AfterAnswerScreen(creator: Author);
        // The friend has to be in the list before the screen is entered, because the label is
        // checked without any event in between.
        XGame.GetModel<XFriendModel>().Add(Author);
        screen.Enter(EAnswerQuestionType.AnswerWrong, Options[1]);
        Assert.Equal(screen.Text("CancelAttention"), screen.Read("Author/Follow/Label"));

        screen.Host.Tap(Panel + "/Author/Follow");
        Assert.Equal("PromptBoxPanel", screen.Top);
        Assert.Equal("确定不再关注出题达人吗？", screen.Host.ReadText("Canvas/PromptBoxPanel/Box/Message"));
        Assert.Empty(SentCommands.Of(nameof(XRemoveFriendNetCommand)));

        screen.Host.StepSeconds(0.5f);
        screen.Host.Tap("Canvas/PromptBoxPanel/Box/Confirm");
        Assert.Equal([(object?)Author], SentCommands.Of(nameof(XRemoveFriendNetCommand)));
        Assert.Empty(SentCommands.Of(nameof(XAddFriendNetCommand)));
    }

    [Fact]
    public void ACreatorWithoutAProfileRecordStillGetsAName()
    {
        // No profile exists for this id, so the slogan falls back to the DefaultSlogan1 text and
        // the head to sprite ts/0.
        using var screen = new AfterAnswerScreen(creator: 4040);
        screen.Enter(EAnswerQuestionType.AnswerCorrect, Options[0]);

        Assert.True(screen.Shown("Author"));
        Assert.Equal(screen.Text("DefaultSlogan1"), screen.Read("Author/Slogan"));
        Assert.Equal("ts/0", screen.Host.ReadSprite(Panel + "/Author/Head/Icon"));
    }
}
