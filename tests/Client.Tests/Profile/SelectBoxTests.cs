/*
 * Drives the select box through a hosted client and checks what it offers and does for the
 * player's own profile, a friend and a stranger. A test pushes SelectBoxPanel with a role id, taps
 * by scene path, then reads back the panel stack, the shown texts and the recorded sends, shares
 * and sounds. xUnit builds a new instance per case, so the ProfileScreens host is fresh each time
 * and Dispose ends it.
 */
using Com.Quibolet.Message;
using Quiz.Engine;

namespace Quiz.Client.Tests.Profile;

public sealed class SelectBoxTests : IDisposable
{
    private const string Box = "/Canvas/SelectBoxPanel/Box";
    private const string Prompt = "/Canvas/PromptBoxPanel/Box";
    private readonly ProfileScreens m_profile = new();

    public void Dispose() => m_profile.Dispose();

    /// <summary>
    /// Collects the labels of the visible buttons in button order. Hidden ones are skipped rather
    /// than returned as empty, so the length of the list is also the number of actions on offer.
    /// </summary>
    private List<string> ShownCaptions()
    {
        var captions = new List<string>();
        for (var i = 1; i <= 3; i++)
        {
            if (m_profile.Shown($"{Box}/Button{i}"))
                captions.Add(m_profile.Text($"{Box}/Button{i}/Label"));
        }

        return captions;
    }

    private float BoxHeight => m_profile.Engine.Get(Box).RectTransform.SizeDelta.Y;

    /// <summary>
    /// The heights follow the button count: three buttons give 508 and two give 402, so one button
    /// accounts for 106. A null name means that the name line must be hidden.
    /// </summary>
    [Theory]
    [InlineData(ProfileScreens.MyId, null, new[] { "邀请好友", "分享游戏", "编辑签名" }, 508f)]
    [InlineData(ProfileScreens.FriendId, "小明", new[] { "发起对战", "取消关注" }, 402f)]
    [InlineData(ProfileScreens.StrangerId, "路人", new[] { "发起对战", "关注" }, 402f)]
    public void TheBoxOffersTheActionsOfTheRoleAndFitsItsHeightToThem(uint roleId, string? name, string[] captions, float height)
    {
        m_profile.Push("SelectBoxPanel", roleId);

        Assert.Equal(captions, ShownCaptions());
        Assert.Equal(height, BoxHeight);
        Assert.Equal(name != null, m_profile.Shown(Box + "/Name"));
        if (name != null)
            Assert.Equal(name, m_profile.Text(Box + "/Name"));
    }

    [Theory]
    [InlineData(40f, 40f)]      // bottom left corner
    [InlineData(375f, 1250f)]   // above the box
    [InlineData(700f, 200f)]    // beside it, low down
    public void ATapOutsideTheBoxNeitherClosesItNorReachesTheProfileBeneath(float x, float y)
    {
        m_profile.Push("SelectBoxPanel", ProfileScreens.FriendId);
        // Copied before the tap, because comparing the live stack with itself would pass whatever
        // the tap did.
        var stack = m_profile.Stack.ToList();

        m_profile.Engine.Pointer.MoveTo(new System.Numerics.Vector2(x, y)).Press().Release();
        m_profile.Engine.Step();

        Assert.Equal(stack, m_profile.Stack);
        Assert.Equal("SelectBoxPanel", m_profile.Stack.First());
        Assert.True(m_profile.Shown(Box));
        Assert.Empty(m_profile.Screens.Shares);
    }

    /// <summary>
    /// Goes from three actions to two, so a third button or a height left over from the first
    /// opening would show up.
    /// </summary>
    [Fact]
    public void ReopeningForAnotherRoleRebuildsTheButtons()
    {
        m_profile.Push("SelectBoxPanel", ProfileScreens.MyId);
        m_profile.Tap(Box + "/Close");
        m_profile.Push("SelectBoxPanel", ProfileScreens.StrangerId);

        Assert.Equal(["发起对战", "关注"], ShownCaptions());
        Assert.Equal(402f, BoxHeight);
    }

    [Theory]
    [InlineData("Button1")]
    [InlineData("Button2")]
    public void InvitingOrSharingRaisesAnInviteShareAndKeepsTheBoxOpen(string button)
    {
        m_profile.Push("SelectBoxPanel", ProfileScreens.MyId);

        m_profile.Tap($"{Box}/{button}");

        // Both buttons must raise the same share type, once, with the box still on top.
        Assert.Equal([ShareType.ShareInvite], m_profile.Screens.Shares);
        Assert.Equal(["SelectBoxPanel", "MainPanel"], m_profile.Stack);
        Assert.Equal(["ButtonClick"], m_profile.Screens.Sounds);
    }

    [Fact]
    public void FollowingClosesTheBoxAndSendsTheRole()
    {
        m_profile.Push("SelectBoxPanel", ProfileScreens.StrangerId);

        m_profile.Tap(Box + "/Button2");

        Assert.Equal(["MainPanel"], m_profile.Stack);
        Assert.Equal([(nameof(XAddFriendNetCommand), (object?)ProfileScreens.StrangerId)], m_profile.Sent);
        // Two clicks are expected when the box closes, against one when it stays open.
        Assert.Equal(["ButtonClick", "ButtonClick"], m_profile.Screens.Sounds);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnfollowingAsksFirstAndSendsOnlyOnConfirm(bool confirm)
    {
        m_profile.Push("SelectBoxPanel", ProfileScreens.FriendId);

        m_profile.Tap(Box + "/Button2");

        Assert.Equal(["PromptBoxPanel", "MainPanel"], m_profile.Stack);
        Assert.Equal("取消关注", m_profile.Text(Prompt + "/Title"));
        Assert.Equal("确定不再关注小明吗？", m_profile.Text(Prompt + "/Message"));
        Assert.Equal("不了", m_profile.Text(Prompt + "/Cancel/Label"));
        Assert.Equal("好的", m_profile.Text(Prompt + "/Confirm/Label"));
        // Checked before the answer is tapped, so a command sent as soon as the prompt opens fails
        // here even in the confirm case.
        Assert.Empty(m_profile.Sent);

        m_profile.Tap(Prompt + (confirm ? "/Confirm" : "/Cancel"));

        if (confirm)
            Assert.Equal([(nameof(XRemoveFriendNetCommand), (object?)ProfileScreens.FriendId)], m_profile.Sent);
        else
            Assert.Empty(m_profile.Sent);
    }

    [Theory]
    [InlineData(ProfileScreens.StrangerId, "Button1", "PromptGameModePanel")]
    [InlineData(ProfileScreens.MyId, "Button3", "EditNotesPanel")]
    public void ChallengingAndEditingCloseTheBoxAndPushWithTheRole(uint roleId, string button, string panel)
    {
        m_profile.Push("SelectBoxPanel", roleId);

        m_profile.Tap($"{Box}/{button}");
        // Runs one more engine step after the tap, before the stack and the top context are read.
        m_profile.Engine.Step();

        Assert.Equal([panel, "MainPanel"], m_profile.Stack);
        // The pushed panel must receive the same role id the box was opened with, under the bundle
        // key RoleId.
        Assert.Equal(roleId, XGame.UIManager.Context.GetPeekContext()!.Bundle!.GetUint("RoleId"));
        Assert.Empty(m_profile.Sent);
    }
}
