using System.Globalization;
using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.State;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>Category pictures and names shared by the crown pick and the collected-category pop-up.</summary>
public static class XCategoryArt
{
    /// <summary>The language key of a playable category's name; null for anything else.</summary>
    public static string? NameKey(EGameType type) => XCategoryLook.Of(type)?.Key;

    /// <summary>The token of the crown pick, folder "xzdz".</summary>
    public static string? PickSprite(EGameType type) => type switch
    {
        EGameType.QuestionTypeEntertainment => "4",
        EGameType.QuestionTypeHistory => "6",
        EGameType.QuestionTypeGeography => "3",
        EGameType.QuestionTypeSports => "5",
        EGameType.QuestionTypeScience => "8",
        EGameType.QuestionTypeArt => "7",
        _ => null,
    };

    /// <summary>The prize of a collected category, folder "km".</summary>
    public static string? PrizeSprite(EGameType type) => type switch
    {
        EGameType.QuestionTypeEntertainment => "4",
        EGameType.QuestionTypeHistory => "1",
        EGameType.QuestionTypeGeography => "2",
        EGameType.QuestionTypeSports => "6",
        EGameType.QuestionTypeScience => "5",
        EGameType.QuestionTypeArt => "3",
        _ => null,
    };

    /// <summary>Shows the sprite, or nothing at all when there is none (an empty image would draw a white block).</summary>
    public static void Show(Image? image, string? name, string folder)
    {
        if (image == null)
            return;
        var sprite = name == null ? null : XResourcesUtils.LoadSpriteWithPath(name, folder);
        image.Sprite = sprite;
        image.Enabled = sprite != null;
    }

    /// <summary>True while the view's panel is the top of the stack; a tap on a panel that is leaving does nothing.</summary>
    public static bool IsTop(string panelName) => XGame.UIManager.Context.GetPeekContext()?.Name == panelName;
}

/// <summary>
/// The crown pick: the categories the server offered with a crown turn, one button each; the chosen one is
/// played as the crown question on the answer screen.
/// </summary>
public class XSelectRolePanel : XView
{
    public const string PanelName = "SelectRolePanel";
    public const string TokenFolder = "xzdz";

    public Text? m_title;
    public Text? m_selectRole;
    public Button[] m_roles = Array.Empty<Button>();

    private uint m_gameId;
    private List<EGameType> m_list = new();
    private EGameType m_questionType = EGameType.None;

    public override void OnEnter(XContext context)
    {
        base.OnEnter(context);
        var bundle = context.Bundle ?? XBundle.Create();
        m_gameId = bundle.ContainsKey(XBundleKeys.GameId) ? bundle.GetUint(XBundleKeys.GameId) : 0;
        InitView();
    }

    public void OnRoleButtonClick(Button button)
    {
        XUtil.OnPlaySound("ButtonClick");
        if (!int.TryParse(button.GameObject.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var index))
            return;
        HideHooks();
        SetHook(button, true);
        if (index >= m_list.Count)
            return;
        var type = m_list[index];
        var key = XCategoryArt.NameKey(type);
        if (key == null)
            return;
        if (m_selectRole != null)
            m_selectRole.Content = XGame.Il18Manager.GetValueByKey(key);
        m_questionType = type;
    }

    public void OnPlayGame()
    {
        XUtil.OnPlaySound("ButtonClick");
        if (!XCategoryArt.IsTop(PanelName))
            return;
        if (m_questionType == EGameType.None)
        {
            var prompt = XBundle.Create();
            prompt.SetString(XPromptBoxPanel.TitleKey, XGame.Il18Manager.GetValueByKey("Wrong"));
            prompt.SetString(XPromptBoxPanel.MessageKey, XGame.Il18Manager.GetValueByKey("SelectRole"));
            prompt.SetEnum(XPromptBoxPanel.PromptStyleKey, EPromptStyle.PromptConfirm);
            XGame.UIManager.Push(XPromptBoxPanel.PanelName, prompt);
            return;
        }
        var bundle = XBundle.Create();
        bundle.SetUint(XBundleKeys.GameId, m_gameId);
        bundle.SetEnum(XBundleKeys.QuestionType, m_questionType);
        XGame.UIManager.PopAndPush(XAnswerPanel.PanelName, bundle);
        HideHooks();
    }

    public void OnBack()
    {
        XUtil.OnPlaySound("ButtonClick");
        if (!XCategoryArt.IsTop(PanelName))
            return;
        XGame.UIManager.PopAndPush(XMainPanel.PanelName, XBundle.Create());
        HideHooks();
    }

    private void InitView()
    {
        var games = XGame.GetModel<XGameModel>();
        m_list = new List<EGameType>();
        m_questionType = EGameType.None;
        if (m_selectRole != null)
            m_selectRole.Content = "";
        foreach (var role in m_roles)
            role.GameObject.SetActive(false);
        HideHooks();
        if (!XGame.GetModel<XGameListModel>().ContainsGame(m_gameId))
        {
            // Nothing to offer for a game the list no longer holds; back still leads out.
            XLog.Warn("the crown pick has no game {0}", m_gameId);
            if (m_title != null)
                m_title.Content = "";
            return;
        }
        if (m_title != null)
        {
            var round = XGame.Il18Manager.GetValueByKey("GameRound", games.GetClassicRoundCount(m_gameId));
            m_title.Content = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", round,
                XGame.GetModel<XConfigModel>().ClassicMaxRound);
        }
        m_list = games.GetClassicCrownQuestionTypes(m_gameId);

        for (var i = 0; i < m_list.Count && i < m_roles.Length; i++)
        {
            var button = m_roles[i];
            button.GameObject.SetActive(true);
            var sprite = XCategoryArt.PickSprite(m_list[i]);
            foreach (var image in Children(button, "Image"))
                XCategoryArt.Show(image, sprite, TokenFolder);
        }
    }

    private void HideHooks()
    {
        foreach (var role in m_roles)
            SetHook(role, false);
    }

    private static void SetHook(Button button, bool shown)
    {
        foreach (var hook in Children(button, "Hook"))
            hook.GameObject.SetActive(shown);
    }

    private static IEnumerable<Image> Children(Button button, string name)
    {
        var images = new List<Image>();
        button.GameObject.GetComponentsInChildren(images, includeInactive: true);
        return images.Where(image => image.GameObject != button.GameObject && image.GameObject.Name == name);
    }
}

/// <summary>The pop-up of a category just collected: its prize, a congratulation and the category's character.</summary>
public class XGetRolePanel : XView
{
    public const string PanelName = XPanelNames.GetRolePanel;
    public const string PrizeFolder = "km";
    public const string PopEvent = "OnPopGetRolePanel";

    public Text? m_text1;
    public Text? m_name;
    public Image? m_image;

    private EGameType m_collectionType = EGameType.None;

    public override void OnEnter(XContext context)
    {
        base.OnEnter(context);
        var bundle = context.Bundle ?? XBundle.Create();
        m_collectionType = bundle.ContainsKey(XBundleKeys.CollectionType) ? bundle.GetEnum<EGameType>(XBundleKeys.CollectionType) : EGameType.None;
        XCategoryArt.Show(m_image, XCategoryArt.PrizeSprite(m_collectionType), PrizeFolder);
        var config = XGame.GetModel<XConfigModel>();
        if (m_text1 != null)
            m_text1.Content = XGame.Il18Manager.GetValueByKey("Point13", config.GetRole(m_collectionType));
        if (m_name != null)
            m_name.Content = config.GetRoleName(m_collectionType);
    }

    public void OnPointerClick()
    {
        XUtil.OnPlaySound("ButtonClick");
        // A second tap while the pop-up fades out would pop the screen beneath it.
        if (!XCategoryArt.IsTop(PanelName))
            return;
        XGame.UIManager.Pop();
        XGame.SendEvent(PopEvent);
    }
}
