using System.Globalization;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.State;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>The currencies bar: lives with the time to the next one, diamonds and gold.</summary>
public class XCurrencyItem : Component
{
    public Text? m_life;
    public Text? m_leftTime;
    public Text? m_diamond;
    public Text? m_gold;

    private bool m_registered;
    // What the lives show now; formatted again only when it changes.
    private (uint Life, bool Full, uint Left)? m_shown;

    protected override void Awake()
    {
        if (m_registered)
            return;
        m_registered = true;
        XGame.RegisterEvent("UpdateCurrency", OnUpdateCurrency);
    }

    protected override void OnDestroy() => XGame.RemoveEvent("UpdateCurrency", OnUpdateCurrency);

    public void OnUpdateCurrency(XEventParams args)
    {
        // The lobby can come up before the login has given the role its currencies.
        m_shown = null;
        var role = XGame.GetModel<XRoleModel>();
        if (role.Id == 0)
            return;
        SetText(m_life, role.Life.ToString(CultureInfo.InvariantCulture));
        SetText(m_diamond, role.Diamond.ToString(CultureInfo.InvariantCulture));
        SetText(m_gold, role.Gold.ToString(CultureInfo.InvariantCulture));
        if (role.IsLifeFull)
            SetText(m_leftTime, XGame.Il18Manager.GetValueByKey("Full"));
    }

    protected override void Update()
    {
        var role = XGame.GetModel<XRoleModel>();
        if (role.Id == 0)
            return;
        var now = (role.Life, role.IsLifeFull, role.LeftSeconds);
        if (m_shown == now)
            return;
        m_shown = now;
        m_life?.SetContent(XTextWriter.Shared.Clear().Append(role.Life).Span);
        var left = XTextWriter.Shared.Clear();
        m_leftTime?.SetContent((now.IsLifeFull ? XGame.Il18Manager.WriteByKey(left, "Full") : XUtils.WriteTimeWithMinAndSecond(left, now.LeftSeconds)).Span);
    }

    // Setting the same text again would lay it out again every frame.
    private static void SetText(Text? text, string value)
    {
        if (text != null && text.Content != value)
            text.Content = value;
    }
}
