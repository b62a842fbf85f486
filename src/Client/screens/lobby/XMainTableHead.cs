using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Net;
using Quiz.Client.Widgets;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>The head of a lobby section: its coloured top, its title and, over the finished games, clear all.</summary>
public class XMainTableHead : XTableHead
{
    public Image? m_backImage;
    public Text? m_text;
    public GameObject? m_clear;

    public override void OnDrawHead(int section, object? cellData)
    {
        // Checked first: the arguments would be boxed for every head that comes into view.
        if (XLog.IsLog(XLog.LogType.Debug))
            XLog.Debug("section {0} cellData is null {1}", section, cellData == null);
        var look = Look(section, cellData);
        if (look == null)
            return;
        var (sprite, clear, key) = look.Value;
        if (m_backImage != null)
            m_backImage.Sprite = XResourcesUtils.LoadSpriteWithPath(sprite, XMainTableCell.SpriteFolder);
        m_clear?.SetActive(clear);
        m_text?.SetContent(XGame.Il18Manager.WriteByKey(XTextWriter.Shared.Clear(), key).Span);
    }

    /// <summary>Background sprite, clear-all button shown and title key of a head; null leaves it untouched.</summary>
    public static (string Sprite, bool Clear, string Key)? Look(int section, object? cellData) => cellData switch
    {
        EGameType.GameListTurnMe => ("4", false, "TurnMe"),
        EGameType.GameListTurnThey => ("5", false, "TurnThey"),
        EGameType.GameListOver => ("3", true, "TurnOver"),
        null when section == XMainTableData.SectionBank => ("6", false, "Bank"),
        _ => null,
    };

    public void OnClear()
    {
        XUtil.OnPlaySound("ButtonClick");
        var language = XGame.Il18Manager;
        XPromptBoxPanel.Open(language.GetValueByKey("Delete"), language.GetValueByKey("Point14"),
            language.GetValueByKey("Cancel"), language.GetValueByKey("Good"),
            () => XGame.SendCommand<XDeleteAllGameNetCommand>());
    }
}

/// <summary>A prize row; no section of the lobby shows it, so it draws nothing.</summary>
public class XMainPrizesCell : XTableCell
{
    public override void OnDraw(int section, int row, object? cellData)
    {
    }

    public void OnMoreCards()
    {
    }
}
