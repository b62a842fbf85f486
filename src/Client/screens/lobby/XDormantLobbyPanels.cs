using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Widgets;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>The achievements in a list or a grid; the switch button flips between them. Pushed by nothing.</summary>
public class XAchievePanel : XView
{
    public const string PanelName = "AchievePanel";
    public const string VerticalSprite = "Achieve/20";
    public const string HorizontalSprite = "Achieve/19";

    public GameObject? m_verticalScrollView;
    public GameObject? m_horizontalScrollView;
    public bool m_isVertical = true;

    public bool IsVertical => m_isVertical;

    protected override void Awake()
    {
        base.Awake();
        UpdateScrollView();
    }

    public void OnChange(Button button)
    {
        m_isVertical = !m_isVertical;
        if (button.GetComponent<Image>() is { } image)
            image.Sprite = XResourcesUtils.LoadSprite(m_isVertical ? VerticalSprite : HorizontalSprite);
        UpdateScrollView();
    }

    public void OnBack() => XGame.UIManager.Pop();

    private void UpdateScrollView()
    {
        m_verticalScrollView?.SetActive(m_isVertical);
        m_horizontalScrollView?.SetActive(!m_isVertical);
    }
}

/// <summary>A row of the achievement list; no data source fills it.</summary>
public class XAchieveVertical : XTableCell
{
    public override void OnDraw(int section, int row, object? cellData) =>
        XLog.Debug("Cell {0} OnDrag, data : {1}", row, cellData);
}

/// <summary>A tile of the achievement grid; no data source fills it.</summary>
public class XAchieveHorizontal : XTableCell
{
    public override void OnDraw(int section, int row, object? cellData) =>
        XLog.Debug("Cell {0} OnDrag, data : {1}", row, cellData);
}

/// <summary>The gift screen. Pushed by nothing.</summary>
public class XGetGift : XView
{
    public const string PanelName = "GetGift";
}

/// <summary>The gift rows: pictures, progress bars and texts, filled by nothing.</summary>
public class XGiftPanel : Component
{
    public Image[] m_images = Array.Empty<Image>();
    public Image[] m_sliders = Array.Empty<Image>();
    public Text[] m_texts = Array.Empty<Text>();

    public void OnMoreGift()
    {
    }
}

/// <summary>The bottom bar of the gift screen: head, level, country, mail and score, filled by nothing.</summary>
public class XBottom : Component
{
    public Image? m_head;
    public Image? m_level;
    public Image? m_county;
    public Text? m_eamil;
    public Text? m_score;
}
