/*
 * Fills a two-page pop-up and handles its button. OnEnter picks the page from the bundle's panel
 * type, and Show puts that page's texts and sprite into whichever widgets are assigned. m_type
 * outlives the entry, so it also decides later what a press in OnGetMore does.
 */
using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Net;
using Quiz.Client.Platform;
using Quiz.Client.State;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// The currency pop-up: out of lives it offers a life for a share; for diamonds it tells how to earn them.
/// It keeps the page it last showed when opened without one.
/// </summary>
public class XGetDiamonds : XView
{
    public const string PanelName = XPanelNames.GetDiamonds;
    public const string ImageFolder = "Image";

    public Text? m_text1;
    public Text? m_text2;
    public Text? m_buttonText;
    public Image? m_image;
    public EGetPanelType m_type = EGetPanelType.Life;

    public override void OnEnter(XContext context)
    {
        base.OnEnter(context);
        if (context.Bundle is { } bundle && bundle.ContainsKey(XBundleKeys.PanelType))
            m_type = bundle.GetEnum<EGetPanelType>(XBundleKeys.PanelType);
        switch (m_type)
        {
            case EGetPanelType.Life:
                // The first, second and fourth arguments are language keys looked up by Show; the
                // third is a sprite name inside ImageFolder.
                Show("Point15", "Point16", "new4", "Point17");
                break;
            case EGetPanelType.Diamond:
                Show("Point9", "Point10", "24", "Point11");
                break;
        }
    }

    public void OnGetMore()
    {
        // Only the life page acts on the button; on the diamond page a press changes nothing and
        // the pop-up stays open until OnClose.
        if (m_type != EGetPanelType.Life)
            return;
        XGame.SendEvent(XShareContent.ShareEvent, ShareType.ShareLife);
        // The pop-up leaves the stack before the award command is sent, so this Pop removes it and
        // not a panel opened later.
        XGame.UIManager.Pop();
        XGame.SendCommand<XShareAwardLifeNetCommand>();
    }

    public void OnClose() => XGame.UIManager.Pop();

    private void Show(string text1, string text2, string sprite, string button)
    {
        var language = XGame.Il18Manager;
        if (m_text1 != null)
            m_text1.Content = language.GetValueByKey(text1);
        if (m_text2 != null)
            m_text2.Content = language.GetValueByKey(text2);
        if (m_buttonText != null)
            m_buttonText.Content = language.GetValueByKey(button);
        if (m_image != null)
            m_image.Sprite = XResourcesUtils.LoadSpriteWithPath(sprite, ImageFolder);
    }
}
