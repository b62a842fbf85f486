using Quiz.Client.App;
using Quiz.Client.Framework;

namespace Quiz.Client.Widgets;

/// <summary>The way back from a screen that shows only its title: closes the panel on top.</summary>
public class XPanelClose : Quiz.Engine.Component
{
    public void OnClose()
    {
        XUtil.OnPlaySound("ButtonClick");
        XGame.UIManager.Pop();
    }
}
