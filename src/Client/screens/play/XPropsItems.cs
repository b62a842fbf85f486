/*
 * Sells the power-ups of a question and shows their prices and the player's gold. The owner sets
 * UseCallback and calls SetPropsCount, which lays out the bar and enables it. A tap goes through
 * Buy, which checks the funds, takes the price, reports the item's id through the callback and
 * masks the bar. ResetProps makes the bar usable again.
 */
using System.Numerics;
using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.State;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// The props bar: the chance, the bomb and the skip, each paid from the role's currencies at the item
/// table's price. One power-up per question: buying one masks the bar until the next question.
/// </summary>
public class XPropsItems : Component
{
    public const float ButtonWidth = 210f;
    public static readonly Color MaskedTextColor = XAnswerButtons.Rgb(180, 180, 180);

    public Callback<uint>? UseCallback { get; set; }

    public Button? m_bomb;
    public Button? m_opportunity;
    public Button? m_skip;
    public Image? m_bombImage;
    public Image? m_opportunityImage;
    public Image? m_skipImage;
    public Text? m_bombPay;
    public Text? m_opportunityPay;
    public Text? m_skipPay;
    public Text? m_goldText;

    private int m_propsCount;
    private XRoleModel? m_role;

    public XRoleModel Role => m_role ??= XGame.GetModel<XRoleModel>();

    public int PropsCount => m_propsCount;

    protected override void Awake() => XGame.RegisterEvent("UseSkipProps", OnUseSkipProps);

    /// <summary>
    /// Pairs with Awake, so a destroyed bar is no longer called when a skip is used.
    /// </summary>
    protected override void OnDestroy() => XGame.RemoveEvent("UseSkipProps", OnUseSkipProps);

    /// <summary>
    /// Spreads the buttons evenly around the centre at x = 0. At a width of 720, three buttons have
    /// a step of 240 and stand at -240, 0 and 240; two have a step of 360 and stand at -180 and
    /// 180, with the skip hidden. Zero hides the bar and is kept out of the division.
    /// </summary>
    public void SetPropsCount(int count)
    {
        m_propsCount = count;
        var width = XUtil.GetRealScreenSize(Scene.ScreenPixels.X);
        var a = count == 0 ? 0 : width / count;
        switch (count)
        {
            case 3:
                GameObject.SetActive(true);
                m_skip?.GameObject.SetActive(true);
                Place(m_bomb, -a);
                Place(m_opportunity, 0);
                Place(m_skip, a);
                break;
            case 2:
                GameObject.SetActive(true);
                m_skip?.GameObject.SetActive(false);
                Place(m_bomb, -a / 2);
                Place(m_opportunity, a / 2);
                break;
            case 0:
                GameObject.SetActive(false);
                break;
        }
        // Prices and gold are refreshed on each call, and ResetProps lifts a mask left by the
        // previous purchase.
        ShowGold();
        SetPay(m_bombPay, EGameType.ItemBomb);
        SetPay(m_opportunityPay, EGameType.ItemChance);
        SetPay(m_skipPay, EGameType.ItemSkip);
        ResetProps();
    }

    public void ResetProps()
    {
        SetButton(m_bomb, m_bombImage, m_bombPay, "1", true);
        SetButton(m_opportunity, m_opportunityImage, m_opportunityPay, "2", true);
        SetButton(m_skip, m_skipImage, m_skipPay, "3", true);
    }

    public void MaskProps()
    {
        SetButton(m_bomb, m_bombImage, m_bombPay, "4", false);
        SetButton(m_opportunity, m_opportunityImage, m_opportunityPay, "5", false);
        SetButton(m_skip, m_skipImage, m_skipPay, "6", false);
    }

    /// <summary>Masks the skip alone, for a question that has no second one to swap in.</summary>
    public void DisableSkip() => SetButton(m_skip, m_skipImage, m_skipPay, "6", false);

    public void OnBombClick() => Buy("Bomb", EGameType.ItemBomb);

    public void OnOpportunityClick() => Buy("Opportunity", EGameType.ItemChance);

    public void OnSkipClick()
    {
        // The event is sent only for a paid skip; a refused purchase ends with the prompt that Buy
        // opens.
        if (Buy("Skip", EGameType.ItemSkip))
            XGame.SendEvent("UseSkipProps");
    }

    /// <summary>
    /// Returns true only if the price was paid. Currency and amount both come from the item's table
    /// row, so the currency need not be gold.
    /// </summary>
    private bool Buy(string sound, EGameType type)
    {
        XUtil.OnPlaySound(sound);
        var row = Row(type);
        var currency = (EGameType)row.ConsumeType;
        // Checked before Consume, so a refusal leaves the balance and the buttons unchanged and
        // the callback uncalled.
        if (!Role.CanConsume(currency, row.ConsumeCount))
        {
            XPromptBoxPanel.Open(XGame.Il18Manager.GetValueByKey("Point18"));
            return false;
        }
        Role.Consume(currency, row.ConsumeCount);
        UseCallback?.Invoke(row.ID);
        ShowGold();
        MaskProps();
        return true;
    }

    /// <summary>
    /// Replays this bar's own animation when a skip is used; the purchase itself is already done in
    /// Buy.
    /// </summary>
    private void OnUseSkipProps(XEventParams e) => XTopic.ReplayEntry(GetComponent<Animation>());

    private void ShowGold()
    {
        if (m_goldText != null)
            m_goldText.Content = Role.Gold.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The table must hold a row for each item type sold here, since both the price labels and Buy
    /// rely on it.
    /// </summary>
    private static XItemEntity Row(EGameType type)
    {
        var row = XGame.GetModel<XTableModel>().ItemTable.GetItemByItemType(type);
        ObjectExtension.Assert(row != null, "item not find by type : {0}", type);
        return row!;
    }

    private static void SetPay(Text? pay, EGameType type)
    {
        if (pay != null)
            pay.Content = Row(type).ConsumeCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Sets only the horizontal position and the width; the vertical position and the height stay
    /// as laid out.
    /// </summary>
    private static void Place(Button? button, float x)
    {
        if (button == null)
            return;
        var rt = button.RectTransform;
        rt.LocalPosition = new Vector2(x, rt.LocalPosition.Y);
        rt.SizeDelta = new Vector2(ButtonWidth, rt.SizeDelta.Y);
    }

    /// <summary>
    /// The picture number goes with the state: "1" to "3" are the usable bomb, chance and skip, "4"
    /// to "6" the masked ones in the same order.
    /// </summary>
    private static void SetButton(Button? button, Image? image, Text? pay, string sprite, bool enabled)
    {
        if (button != null)
            button.Interactable = enabled;
        if (image != null)
            image.Sprite = XResourcesUtils.LoadSpriteWithPath(sprite, "dj");
        if (pay != null)
            pay.Color = enabled ? Color.White : MaskedTextColor;
    }
}
