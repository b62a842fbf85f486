using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.Platform;
using Quiz.Client.State;

namespace Quiz.Client.Net;

/// <summary>Developer buttons: login, shares, the local message file and the gold bank.</summary>
public class XTest : XView
{
    public const string WriteFile = "t1";
    public const string ReadFile = "t2";

    public string? WechatId;
    public string? Ext;
    public uint QuestionId;
    public uint GameId;

    public void BackToLogin() => XGame.UIManager.Back(XPanelNames.LoginPanel);

    /// <summary>Logs in with the typed social identity; the identity file is not saved.</summary>
    public void wechatLogin()
    {
        var storage = XGame.GetModel<XConfigModel>().GameStorage;
        storage.WechatId = WechatId;
        storage.Ext = Ext;
        XGame.SendCommand<XWechatLoginCommand>();
    }

    public void ShareLevel() => XGame.SendEvent(XShareContent.ShareEvent, ShareType.ShareLevelup);

    public void ShareQuestion() => XGame.SendEvent(XShareContent.ShareEvent, ShareType.ShareQuestion, QuestionId);

    public void ShareChallengeGame() => XGame.SendEvent(XShareContent.ShareEvent, ShareType.ShareChallengeOver, GameId);

    public void ShareClassicGame() => XGame.SendEvent(XShareContent.ShareEvent, ShareType.ShareClassicOver, GameId);

    public void ShareLife() => XGame.SendEvent(XShareContent.ShareEvent, ShareType.ShareLife);

    public void ShareInvite() => XGame.SendEvent(XShareContent.ShareEvent, ShareType.ShareInvite);

    public void WriteTestMessage()
    {
        var data = new XGameData { GameId = 1, QuestionEndTimestamp = 30000 };
        for (uint i = 0; i < 3; i++)
            data.Item.Add(new XGameDataItem { QuestionId = 10 + i, ItemId = 20 + i, IsTimeout = i % 2 == 0, OptionIndex = 30 + i });
        XGame.StorageManager.WriteMessage(data, WriteFile, true);
    }

    /// <summary>Reads another file than the one written, so it finds none and logs a new empty record.</summary>
    public void ReadTestMessage()
    {
        var data = XGame.StorageManager.ReadMessage(XGameData.Parser, ReadFile, true);
        XLog.Debug("data : {0}, {1}", data, data == null);
    }

    public void AwardGoldBank() => XGame.SendCommand<XGoldBankAwardNetCommand>();
}
