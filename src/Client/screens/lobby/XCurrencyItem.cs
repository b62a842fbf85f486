using System.Globalization;
using Quiz.Engine;

namespace Quiz.Client;

/// <summary>The currencies bar: lives with the time to the next one, diamonds and gold.</summary>
public class XCurrencyItem : Component
{
    public Text? m_life;
    public Text? m_leftTime;
    public Text? m_diamond;
    public Text? m_gold;

    private bool m_registered;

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
        var role = XGame.GetModel<XRoleModel>();
        if (role.Id == 0)
            return;
        SetText(m_life, role.Life.ToString(CultureInfo.InvariantCulture));
        SetText(m_diamond, role.Diamond.ToString(CultureInfo.InvariantCulture));
        SetText(m_gold, role.Gold.ToString(CultureInfo.InvariantCulture));
        if (role.IsLifeFull)
            SetText(m_leftTime, XGame.Il18Manager!.GetValueByKey("Full"));
    }

    protected override void Update()
    {
        var role = XGame.GetModel<XRoleModel>();
        if (role.Id == 0)
            return;
        SetText(m_life, role.Life.ToString(CultureInfo.InvariantCulture));
        SetText(m_leftTime, role.IsLifeFull ? XGame.Il18Manager!.GetValueByKey("Full") : XUtils.FormatTimeWithMinAndSecond(role.LeftSeconds));
    }

    // Setting the same text again would lay it out again every frame.
    private static void SetText(Text? text, string value)
    {
        if (text != null && text.Content != value)
            text.Content = value;
    }
}
