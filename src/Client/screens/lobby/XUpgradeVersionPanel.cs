using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.State;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>Shown when this client is too old for the servers: it only leads to the download page.</summary>
public class XUpgradeVersionPanel : XView
{
    public const string PanelName = XPanelNames.UpgradeVersionPanel;

    public void OnUpgradeVersion()
    {
        var url = XGame.GetModel<XConfigModel>().AppDownloadUrl;
        if (string.IsNullOrEmpty(url))
        {
            XLog.Warn("no download address to open");
            return;
        }
        Scene.Application.OpenUrl(url);
    }
}
