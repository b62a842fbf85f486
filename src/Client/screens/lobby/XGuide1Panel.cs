using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Net;
using Quiz.Client.State;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// The first guide over the lobby: start a random classic game at once, or skip every guide. It shows once
/// per installation: entering it marks "Panel1" seen.
/// </summary>
public class XGuide1Panel : XView
{
    public const string PanelName = "Guide1Panel";

    public Text? m_linkText;
    public Text? m_underText;

    // The link's button keeps its listener for the run: built on every entry it would close once per entry.
    public override void InitUI() => XLogin.CreateLink(m_linkText, m_underText, OnClick);

    public override void OnEnter(XContext context)
    {
        base.OnEnter(context);
        XGame.GetModel<XGameModel>().UpdateGuidePanelAppered("Panel1");
    }

    public void OnStartClassicGame()
    {
        XUtil.OnPlaySound("ButtonClick");
        var bundle = XBundle.Create();
        bundle.SetEnum(XBundleKeys.GameType, EGameType.GameClassicRandom);
        XGame.SendCommand<XStartGameClassicNetCommand>(bundle);
        XGame.UIManager.Pop();
    }

    public void OnClick()
    {
        XGame.GetModel<XGameModel>().UpdateAllGuidePanel();
        XGame.UIManager.Pop();
    }
}
