using System.Collections;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>The toast after the gold bank is collected: it closes itself after a second.</summary>
public class XGoldMessagePanel : XView
{
    public const string PanelName = XPanelNames.GoldMessagePanel;
    public const float ShowSeconds = 1f;

    public override void OnEnter(XContext context)
    {
        base.OnEnter(context);
        StartRoutine(CrontabPop());
    }

    private IEnumerator CrontabPop()
    {
        yield return new WaitForSeconds(ShowSeconds);
        // A panel opened over the toast within its second is not the toast's to close: wait until it is gone.
        while (XGame.UIManager.Context.GetPeekContext()?.Name != PanelName)
            yield return null;
        XGame.UIManager.Pop();
    }
}
