/*
 * Checks the saved record that holds the guest id, the WeChat pair, the last level and the last
 * role. A new StateHost is made for each test, since xUnit constructs the class per test, and its
 * constructor registers the storage manager that saving and decrypting need. Tests change the
 * record directly or through a login, then look at the result in three places: the live record,
 * the decrypted file text from PlainFile, or a second record that XStorageData.Load builds from
 * disk.
 */
using System.Text.RegularExpressions;

namespace Quiz.Client.Tests.State;

public sealed class GameStorageTests : IDisposable
{
    private readonly StateHost m_state = new();

    public void Dispose() => m_state.Dispose();

    private XGameStorage Storage => m_state.Config.GameStorage;

    private string FilePath => Path.Combine(m_state.Client.DataFolder, "XGameStorage");

    /// <summary>
    /// Decrypts through the global storage manager, so it works only while m_state is alive.
    /// ReadAllText throws if nothing has been saved yet.
    /// </summary>
    private string PlainFile() => XGame.StorageManager.Decrypt(File.ReadAllText(FilePath));

    /// <summary>The child elements; the root carries namespace attributes and is not matched.</summary>
    private static string[] ElementOrder(string xml) =>
        Regex.Matches(xml, "<(\\w+)>").Select(m => m.Groups[1].Value).ToArray();

    [Fact]
    public void FirstGuestIdIsMadeAndSavedOnceThenKept()
    {
        var saves = 0;
        // The counter counts guid requests, not file writes; the write time below covers those.
        m_state.Config.NewGuid = () => { saves++; return "0f8fad5b-d9cb-469f-a165-70867728950e"; };
        Assert.False(File.Exists(FilePath));

        Assert.Equal("Android-0f8fad5b-d9cb-469f-a165-70867728950e", m_state.Config.GuestId);
        var written = File.GetLastWriteTimeUtc(FilePath);
        // Moving the time back a day makes a second write visible even if it came within the same
        // tick of the file clock.
        File.SetLastWriteTimeUtc(FilePath, written.AddDays(-1));
        Assert.Equal("Android-0f8fad5b-d9cb-469f-a165-70867728950e", m_state.Config.GuestId);

        Assert.Equal(1, saves);
        Assert.Equal(written.AddDays(-1), File.GetLastWriteTimeUtc(FilePath));
        Assert.Contains("<GuestId>Android-0f8fad5b-d9cb-469f-a165-70867728950e</GuestId>", PlainFile());
    }

    [Fact]
    public void DefaultGuestIdIsAndroidAndALowerCaseGuid() =>
        Assert.Matches("^Android-[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", m_state.Config.GuestId);

    [Fact]
    public void FileHoldsTheFieldsInOrderAndLeavesOutNullTexts()
    {
        // Only the guest id is set here. The two numbers are still written, while the null
        // WechatId and Ext leave no element.
        Storage.GuestId = "g";
        Storage.Save();
        var first = PlainFile();
        Assert.Contains("?><XGameStorage xmlns:", first);
        Assert.Equal(new[] { "GuestId", "LastLevel", "LastRoleId" }, ElementOrder(first));

        Storage.UpdateWechat("wx", "ext");
        // No Save follows, so level 4 and role 1001 reach the file only because the login saves
        // the record itself.
        m_state.Login(level: 4);
        var xml = PlainFile();
        Assert.Equal(new[] { "GuestId", "WechatId", "Ext", "LastLevel", "LastRoleId" }, ElementOrder(xml));
        Assert.Contains("<LastLevel>4</LastLevel><LastRoleId>1001</LastRoleId>", xml);
    }

    [Fact]
    public void RecordSurvivesARestartAndAnUnreadableFileGivesAnEmptyOne()
    {
        Storage.UpdateWechat("wx", "ext");
        var reloaded = XStorageData.Load<XGameStorage>();
        Assert.Equal(("wx", "ext"), (reloaded.WechatId, reloaded.Ext));

        // Loading must not throw on text it can't decrypt; it gives a record with default values,
        // null for texts and 0 for numbers.
        File.WriteAllText(FilePath, "not base64 at all");
        var empty = XStorageData.Load<XGameStorage>();
        Assert.Null(empty.GuestId);
        Assert.Equal(0u, empty.LastRoleId);
    }

    [Fact]
    public void FirstRoleStoresItsLevelWithoutALevelUpAndLaterGainsReportOnce()
    {
        m_state.Login(level: 5);
        Assert.Equal((5u, StateHost.MyId), (Storage.LastLevel, Storage.LastRoleId));
        Assert.False(m_state.Role.IsLevelUp);

        m_state.Login(level: 7);
        Assert.True(m_state.Role.IsLevelUp);
        Assert.Equal(7u, XStorageData.Load<XGameStorage>().LastLevel);
        // The first read used up the report from 5 to 7, so the second read is false without
        // another login.
        Assert.False(m_state.Role.IsLevelUp);
    }

    [Fact]
    public void AnotherRoleStartsFromItsOwnLevel()
    {
        // The stored role 77 is not the one logging in. Its level 9 must not be compared with 3;
        // the record is simply taken over by role 1001.
        Storage.LastRoleId = 77;
        Storage.LastLevel = 9;
        m_state.Login(level: 3);
        Assert.Equal((3u, StateHost.MyId), (Storage.LastLevel, Storage.LastRoleId));
        Assert.False(m_state.Role.IsLevelUp);
    }

    [Theory]
    [InlineData("wx", "ext", true)]
    [InlineData("wx", "", false)]
    [InlineData(null, "ext", false)]
    [InlineData("", "", false)]
    public void WechatLoginNeedsBothTexts(string? wechatId, string? ext, bool expected)
    {
        Storage.WechatId = wechatId;
        Storage.Ext = ext;
        Assert.Equal(expected, Storage.IsWechatLogin());
    }

    [Fact]
    public void LogoutForgetsTheWechatIdentityOrElseTheGuestId()
    {
        Storage.GuestId = "Android-1";
        Storage.UpdateWechat("wx", "ext");
        // The first logout drops the WeChat pair and keeps the guest id. With no pair left, the
        // second one drops the guest id and saves that.
        Storage.Logout();
        Assert.Equal(("Android-1", "", ""), (Storage.GuestId, Storage.WechatId, Storage.Ext));

        Storage.Logout();
        Assert.Equal("", Storage.GuestId);
        Assert.Equal("", XStorageData.Load<XGameStorage>().GuestId);
        Assert.StartsWith("Android-", m_state.Config.GuestId);
    }

    [Fact]
    public void BindPromptBelongsToTheGuestId()
    {
        Storage.GuestId = "Android-1";
        Assert.False(Storage.IsPromptBind());
        Storage.SetPromptBind();
        Assert.True(Storage.IsPromptBind());
        // The mark is a preference keyed by "Bind" plus the guest id. It is stored as 0, so the
        // default of -1 is what tells a stored mark from a missing one.
        Assert.Equal(0, m_state.Client.Engine.Scene.Preferences.GetInt("BindAndroid-1", -1));

        Storage.GuestId = "Android-2";
        Assert.False(Storage.IsPromptBind());
    }
}
