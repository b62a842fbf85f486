using Quiz.Engine;

namespace Quiz.Client;

// Placeholders: the panels the start-up registers, each a bare view until its screen is built.

public class XAchievePanel : XView { }
public class XDataPanel : XView { }
public class XGetGift : XView { }
public class XRankPanel : XView { }
public class XRolePanel : XView { }
public class XSettingPanel : XView { }
public class XSelectBoxPanel : XView { }
public class XFriendPanel : XView { }
public class XNewsPanel : XView { }
public class XEditNotesPanel : XView { }

// Placeholders of the lobby's frame: they show what the lobby needs to look whole; the row actions, the bank
// award and the tab switches come with their own screen work.

/// <summary>Placeholder: the action strip of a game row; it only keeps its row and takes the row's background.</summary>
public class XSwipeView : Component
{
    public GameObject? m_view1;
    public GameObject? m_view2;
    public Image? m_backImage1;
    public Image? m_backImage2;
    public uint m_gameId;
    public uint m_roleId;
    public int m_section;
    public int m_row;

    public void SetGame(uint gameId, uint roleId, int section, int row)
    {
        (m_gameId, m_roleId, m_section, m_row) = (gameId, roleId, section, row);
    }

    public void SetBackSprite(Sprite? sprite)
    {
        if (m_backImage1 != null)
            m_backImage1.Sprite = sprite;
        if (m_backImage2 != null)
            m_backImage2.Sprite = sprite;
    }
}

/// <summary>Placeholder: the gold bank row; it shows the bank's gold, its fill and the time to full.</summary>
public class XMainBankCell : XTableCell
{
    public Text? m_score;
    public Text? m_time;
    public Image? m_goldProgress;

    public override void OnDraw(int section, int row, object? cellData)
    {
    }

    // What the row shows now; texts are formatted again only when it changes.
    private (uint Gold, uint Max, uint Left, bool Full)? m_shown;

    protected override void Update()
    {
        var role = XGame.GetModel<XRoleModel>();
        if (role.Id == 0)
            return;
        var now = (role.BankGold, role.BankMaxGold, role.BankLeftSeconds, role.IsBankFull);
        if (m_shown == now)
            return;
        m_shown = now;
        var (gold, max, left, full) = now;
        if (m_score != null)
            m_score.Content = XGame.Il18Manager!.GetValueByKey("GoldScore", gold, max);
        if (m_time != null)
            m_time.Content = full ? "" : XUtils.FormatTime(left, XUtils.EFormatTimeType.HourMinSecond);
        if (m_goldProgress != null)
            m_goldProgress.FillAmount = full ? 1 : max == 0 ? 0 : (float)gold / max;
    }
}

/// <summary>Placeholder: the currencies bar; it shows lives, the time to the next life, diamonds and gold.</summary>
public class XCurrencyItem : Component
{
    public Text? m_life;
    public Text? m_leftTime;
    public Text? m_diamond;
    public Text? m_gold;

    private (uint Life, uint Diamond, uint Gold, bool Full, uint Left)? m_shown;

    protected override void Update()
    {
        var role = XGame.GetModel<XRoleModel>();
        if (role.Id == 0)
            return;
        var now = (role.Life, role.Diamond, role.Gold, role.IsLifeFull, role.LeftSeconds);
        if (m_shown == now)
            return;
        m_shown = now;
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        SetText(m_life, now.Life.ToString(culture));
        SetText(m_diamond, now.Diamond.ToString(culture));
        SetText(m_gold, now.Gold.ToString(culture));
        SetText(m_leftTime, now.IsLifeFull ? XGame.Il18Manager!.GetValueByKey("Full") : XUtils.FormatTimeWithMinAndSecond(now.LeftSeconds));
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null && text.Content != value)
            text.Content = value;
    }
}

/// <summary>Placeholder: the tab bar; it marks the lobby's tab.</summary>
public class XPanelSwitch : Component
{
    public GameObject? m_mainMask;
    public GameObject? m_chatMask;
    public GameObject? m_rankMask;
    public GameObject? m_personMask;
}
