using Quiz.Client.App;
using Quiz.Client.Framework;

namespace Quiz.Client.Screens;

/// <summary>The news screen: a fixed notice and a way back.</summary>
public class XNewsPanel : XView
{
    public const string PanelName = "NewsPanel";

    public void OnBack()
    {
        XUtil.OnPlaySound("ButtonClick");
        XGame.UIManager.Pop();
    }
}
