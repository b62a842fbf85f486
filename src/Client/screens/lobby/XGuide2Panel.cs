using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>The guide over the wheel: a tap anywhere spins it, as a tap on its centre would.</summary>
public class XGuide2Panel : XView
{
    public const string PanelName = "Guide2Panel";

    public void OnClick()
    {
        XGame.SendEvent("Guide2Click");
        XGame.UIManager.Pop();
    }
}
