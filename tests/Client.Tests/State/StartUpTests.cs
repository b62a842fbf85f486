/*
 * Starts the models through XGameStateModels.Register over the resource files in the source tree
 * and expects no logged error. Resources, language and the storage manager are set up first, so
 * the models find them on registration.
 */
namespace Quiz.Client.Tests.State;

public sealed class StartUpTests : IDisposable
{
    private readonly ClientHost m_client = new();

    public void Dispose() => m_client.Dispose();

    [Fact]
    public void ModelsComeUpOverTheShippedResources()
    {
        // Names are made relative to the resource root, so subfolders such as Table stay part of
        // them.
        foreach (var file in Directory.GetFiles(StateHost.ShippedResources, "*", SearchOption.AllDirectories))
            m_client.AddResource(Path.GetRelativePath(StateHost.ShippedResources, file), File.ReadAllText(file));
        m_client.Language(File.ReadAllText(Path.Combine(StateHost.ShippedResources, "il8n", "Chinese.txt")));
        XGame.Facade.RegisterManager<XStorageManager>();

        XGameStateModels.Register();

        Assert.Equal("随机对手", XGame.GetModel<XProfileModel>().GetRoleName(0));
        Assert.NotNull(XGame.GetModel<XTableModel>().ItemTable.GetItemByItemType(Com.Quibolet.Message.EGameType.ItemSkip));
        Assert.Matches(@"^0\.8\.\d+$", XGame.GetModel<XConfigModel>().Version);
        Assert.Empty(m_client.Log.Errors);
    }
}
