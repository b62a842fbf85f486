using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Net;
using Quiz.Client.State;
using Quiz.Client.Widgets;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>The gold bank row: the gold waiting, its fill and the time to full; a tap collects it.</summary>
public class XMainBankCell : XTableCell
{
    public const string FullClip = "GoldPregressAlpa";
    public const string TapTarget = "Content";

    public Text? m_score;
    public Text? m_time;
    public Image? m_goldProgress;
    public Animation? m_animation;

    // What the row shows now; texts are formatted again only when it changes.
    private (uint Gold, uint Max, uint Left, bool Full)? m_shown;

    public override void OnDraw(int section, int row, object? cellData)
    {
    }

    protected override void Update()
    {
        var role = XGame.GetModel<XRoleModel>();
        if (role.Id == 0)
            return;
        var now = (role.BankGold, role.BankMaxGold, role.BankLeftSeconds, role.IsBankFull);
        if (m_shown != now)
        {
            m_shown = now;
            var (gold, max, left, full) = now;
            m_score?.SetContent(XGame.Il18Manager.WriteByKey(XTextWriter.Shared.Clear(), "GoldScore", gold, max).Span);
            if (full)
                m_time?.SetContent("");
            else
                m_time?.SetContent(XUtils.WriteTime(XTextWriter.Shared.Clear(), left, XUtils.EFormatTimeType.HourMinSecond).Span);
            // A bank without a maximum has nothing to fill.
            if (m_goldProgress != null)
                m_goldProgress.FillAmount = full ? 1 : max == 0 ? 0 : Math.Min(1f, (float)gold / max);
        }
        if (m_animation == null)
            return;
        bool playing = m_animation.IsPlayingClip(FullClip);
        if (now.IsBankFull && !playing)
            m_animation.Play(FullClip);
        else if (!now.IsBankFull && playing)
            m_animation.Stop(FullClip);
    }

    public void OnCellTap(Gesture gesture)
    {
        if (gesture.PickedObjectName != TapTarget || !XGame.GetModel<XRoleModel>().CanBankAwardGold)
            return;
        XGame.SendCommand<XGoldBankAwardNetCommand>();
    }
}
