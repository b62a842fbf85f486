using System.Xml.Serialization;
using Quiz.Client.App;
using Quiz.Client.Framework;

namespace Quiz.Client.State;

/// <summary>
/// Who the player is on this device: guest id, the last WeChat identity, and the role and level last
/// seen. One encrypted XML file; every change saves the whole record at once.
/// </summary>
[XmlRoot(nameof(XGameStorage))]
public class XGameStorage : XStorageData
{
    public const string BindPreferencePrefix = "Bind";

    [XmlElement(Order = 1)]
    public string? GuestId { get; set; }

    [XmlElement(Order = 2)]
    public string? WechatId { get; set; }

    [XmlElement(Order = 3)]
    public string? Ext { get; set; }

    [XmlElement(Order = 4)]
    public uint LastLevel { get; set; }

    [XmlElement(Order = 5)]
    public uint LastRoleId { get; set; }

    public override string GetFileName() => nameof(XGameStorage);

    public override void Save() => XGame.StorageManager.Write(this, GetFileName(), true);

    public void UpdateWechat(string? wechatId, string? ext)
    {
        WechatId = wechatId;
        Ext = ext;
        Save();
    }

    public bool IsWechatLogin() => !string.IsNullOrEmpty(WechatId) && !string.IsNullOrEmpty(Ext);

    public void ClearWechat()
    {
        WechatId = "";
        Ext = "";
        Save();
    }

    /// <summary>A role other than the stored one starts from its own level, so it reports no level-up.</summary>
    public void InitRoleId()
    {
        var role = XGame.GetModel<XRoleModel>();
        if (role.Id == LastRoleId)
            return;
        LastRoleId = role.Id;
        LastLevel = role.Level;
        Save();
    }

    public void UpdateLevel()
    {
        LastLevel = XGame.GetModel<XRoleModel>().Level;
        Save();
    }

    /// <summary>True once per level gained: the new level is stored on the way.</summary>
    public bool IsLevelUp()
    {
        if (LastLevel >= XGame.GetModel<XRoleModel>().Level)
            return false;
        UpdateLevel();
        return true;
    }

    /// <summary>A WeChat player forgets the WeChat identity; a guest forgets the guest id.</summary>
    public void Logout()
    {
        if (IsWechatLogin())
        {
            ClearWechat();
            return;
        }
        GuestId = "";
        Save();
    }

    public bool IsPromptBind() => XGame.RequireScene().Preferences.HasKey(BindKey);

    public void SetPromptBind() => XGame.RequireScene().Preferences.SetInt(BindKey, 0);

    /// <summary>Kept for callers of the old music switch; the switch lives in the preferences.</summary>
    public void IsMusicOpen()
    {
    }

    private string BindKey => BindPreferencePrefix + GuestId;
}
