/*
 * Checks the diamond bar's motion over time and the follow button of the question's author. Each
 * test builds its own `AfterAnswerScreen` with the diamond step or creator it needs, enters with
 * an outcome, then advances the host by fixed times and reads widths, labels, sprites and recorded
 * requests. A correct answer adds two steps to a bar of 50, so starts of 48 and above take the
 * full-and-empty path while lower ones only grow. The elapsed times within a test add up, so
 * changing one step shifts the checks after it.
 */
using Quiz.Engine;
using static Quiz.Client.Tests.AfterAnswer.AfterAnswerScreen;

namespace Quiz.Client.Tests.AfterAnswer;

/// <summary>The diamond bar after a correct answer, and the author block of a submitted question.</summary>
public sealed class DiamondBarAndAuthorTests
{
    /// <summary>
    /// Each row gives the starting step and every label expected, without repeats. From 47 the two
    /// steps end at 49, still under the maximum; from 48 they reach 50, so the label begins at 50
    /// and counts down through all 51 values.
    /// </summary>
    [Theory]
    [InlineData(10u, new[] { 10, 11, 12 })]
    [InlineData(47u, new[] { 47, 48, 49 })]
    // Reaching the maximum: full at once, held while the award plays, then emptied counting down.
    [InlineData(48u, new[] { 50, 49, 48, 47, 46, 45, 44, 43, 42, 41, 40, 39, 38, 37, 36, 35, 34, 33, 32, 31, 30, 29, 28, 27, 26, 25,
        24, 23, 22, 21, 20, 19, 18, 17, 16, 15, 14, 13, 12, 11, 10, 9, 8, 7, 6, 5, 4, 3, 2, 1, 0 })]
    public void AClassicAnswerDrawsTheLabelAndTheFillFromOneValueOnEveryFrame(uint step, int[] labels)
    {
        using var screen = new AfterAnswerScreen(diamondStep: step);
        screen.Enter(EAnswerQuestionType.AnswerCorrect, Options[0]);

        // Three seconds cover the whole run, since the bar is already empty after 2.35 seconds in
        // the test of the full bar. `FollowAgreeing` also fails on a frame where label and fill
        // are a step or more apart.
        Assert.Equal(labels, DiamondBarReading.FollowAgreeing(screen.Host, Panel + "/Center", 3f));
    }

    /// <summary>
    /// The growth is sampled twice: halfway at 0.5 seconds, and at 1.2 seconds when it must be
    /// over.
    /// </summary>
    [Fact]
    public void BelowTheMaximumTheBarGrowsToTheTargetInOneSecondAndStopsThere()
    {
        using var screen = new AfterAnswerScreen(diamondStep: 10);
        screen.Enter(EAnswerQuestionType.AnswerCorrect, Options[0]);

        var back = screen.BackWidth;
        Assert.Equal("dt/14", screen.Host.ReadSprite(Panel + "/Center/Back/Bar"));
        screen.Host.StepSeconds(0.5f);
        // The margin of one unit at both ends proves the bar has left 10/50 and not yet reached
        // 12/50, so a bar that jumps or stands still fails.
        Assert.InRange(screen.BarWidth, back * 10 / 50 + 1, back * 12 / 50 - 1);
        screen.Host.StepSeconds(0.7f);
        // Lands on the target, never past it.
        Assert.Equal(back * 12 / 50, screen.BarWidth, 0.01f);
        Assert.Equal("12/50", screen.Read("Center/Award"));
        Assert.DoesNotContain(XDiamondBar.RewardSound, screen.Sounds);
    }

    /// <summary>
    /// 48 lands exactly on 50, while 49 would come to 51; both must show a full bar of 50/50 and
    /// then empty to zero.
    /// </summary>
    [Theory]
    [InlineData(48u)]
    [InlineData(49u)]
    public void ReachingTheMaximumFillsTheBarHoldsItAndEmptiesItWhileFlashing(uint step)
    {
        using var screen = new AfterAnswerScreen(diamondStep: step);
        screen.Enter(EAnswerQuestionType.AnswerCorrect, Options[0]);

        Assert.Contains(XDiamondBar.RewardSound, screen.Sounds);
        Assert.Equal(screen.BackWidth, screen.BarWidth, 0.01f);
        Assert.Equal("50/50", screen.Read("Center/Award"));
        Assert.Equal("dt/new3", screen.Host.ReadSprite(Panel + "/Center/Back/Bar"));
        Assert.True(screen.Get("Center/Plus").ActiveInHierarchy);

        // By 1.25 seconds the hold is over: the plus is gone, the normal fill sprite is back and
        // the flashing has begun.
        screen.Host.StepSeconds(1.25f);
        Assert.False(screen.Get("Center/Plus").ActiveInHierarchy);
        Assert.True(screen.Get("Center/Back/Flashing").ActiveInHierarchy);
        Assert.Equal("dt/14", screen.Host.ReadSprite(Panel + "/Center/Back/Bar"));

        // At 2.35 seconds in total the countdown has ended, and the flashing stops with it.
        screen.Host.StepSeconds(1.1f);
        Assert.Equal(0f, screen.BarWidth);
        Assert.Equal("0/50", screen.Read("Center/Award"));
        Assert.False(screen.Get("Center/Back/Flashing").ActiveInHierarchy);
    }

    /// <summary>
    /// The tap comes at 0.4 seconds, in the middle of the one-second growth. The further second
    /// would be enough to finish it, so an unchanged width and label show that the tap stopped the
    /// animation.
    /// </summary>
    [Fact]
    public void ContinueDuringTheGrowthLeavesTheBarWhereItIs()
    {
        using var screen = new AfterAnswerScreen(diamondStep: 10);
        screen.Enter(EAnswerQuestionType.AnswerCorrect, Options[0]);
        screen.Host.StepSeconds(0.4f);
        screen.Host.Tap(Panel + "/Continue");
        var width = screen.BarWidth;
        var label = screen.Read("Center/Award");
        screen.Host.StepSeconds(1f);

        // Compared without a tolerance, because the bar must not move at all.
        Assert.Equal(width, screen.BarWidth);
        Assert.Equal(label, screen.Read("Center/Award"));
        Assert.Single(AnswersSent);
    }

    [Fact]
    public void AQuestionWithoutACreatorHidesTheAuthor()
    {
        using var screen = new AfterAnswerScreen(creator: 0);
        screen.Enter(EAnswerQuestionType.AnswerCorrect, Options[0]);
        Assert.False(screen.Shown("Author"));
    }

    /// <summary>
    /// Following needs no prompt: one tap sends the request and the after-answer panel stays on
    /// top. The label turns only when the friend model holds the author and the finish event is
    /// raised, which the test does by hand because the probe sends no reply.
    /// </summary>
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
        // The body is the bare role id boxed as a `uint`, not a bundle, hence the cast to
        // `object`.
        Assert.Equal([(object?)Author], SentCommands.Of(nameof(XAddFriendNetCommand)));
        Assert.Equal("AfterAnswerPanel", screen.Top);

        XGame.GetModel<XFriendModel>().Add(Author);
        XGame.SendEvent("FinishAddFriendNet");
        Assert.Equal(screen.Text("CancelAttention"), screen.Read("Author/Follow/Label"));
    }

    [Fact]
    public void AFriendCreatorIsUnfollowedOnlyAfterThePromptIsConfirmed()
    {
        using var screen = new AfterAnswerScreen(creator: Author);
        // Added before entering, so the button's first label is already the one for a friend.
        XGame.GetModel<XFriendModel>().Add(Author);
        screen.Enter(EAnswerQuestionType.AnswerWrong, Options[1]);
        Assert.Equal(screen.Text("CancelAttention"), screen.Read("Author/Follow/Label"));

        screen.Host.Tap(Panel + "/Author/Follow");
        Assert.Equal("PromptBoxPanel", screen.Top);
        Assert.Equal("确定不再关注出题达人吗？", screen.Host.ReadText("Canvas/PromptBoxPanel/Box/Message"));
        // The tap alone must send nothing; the request goes out only with the confirm below.
        Assert.Empty(SentCommands.Of(nameof(XRemoveFriendNetCommand)));

        screen.Host.StepSeconds(0.5f);
        screen.Host.Tap("Canvas/PromptBoxPanel/Box/Confirm");
        Assert.Equal([(object?)Author], SentCommands.Of(nameof(XRemoveFriendNetCommand)));
        Assert.Empty(SentCommands.Of(nameof(XAddFriendNetCommand)));
    }

    [Fact]
    public void ACreatorWithoutAProfileRecordStillGetsAName()
    {
        // 4040 has no brief info, since the fixture adds only `Author`. The block is still shown,
        // with the default slogan and icon `ts/0`.
        using var screen = new AfterAnswerScreen(creator: 4040);
        screen.Enter(EAnswerQuestionType.AnswerCorrect, Options[0]);

        Assert.True(screen.Shown("Author"));
        Assert.Equal(screen.Text("DefaultSlogan1"), screen.Read("Author/Slogan"));
        Assert.Equal("ts/0", screen.Host.ReadSprite(Panel + "/Author/Head/Icon"));
    }
}
