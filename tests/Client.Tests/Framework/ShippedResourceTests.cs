/*
 * Reads the tables, language file, version text and panel layouts from the output folder through a
 * headless engine, so a broken or missing resource fails here. The constructor makes the engine's
 * scene the client's current one, and Dispose resets the client before the engine goes away. The
 * tests share no state beyond that scene and the captured log.
 */
using Quiz.Engine;
using Quiz.Engine.Testing;

namespace Quiz.Client.Tests.Framework;

/// <summary>The resources copied beside the program load through the framework's own readers.</summary>
public sealed class ShippedResourceTests : IDisposable
{
    private readonly HeadlessHost m_engine = new(Path.Combine(AppContext.BaseDirectory, "Resources"));
    private readonly LogCapture m_log = LogCapture.Install();

    /// <summary>
    /// Field initialisers run before this body, so the reset done by installing the log capture is
    /// over before the scene is set and cannot clear it.
    /// </summary>
    public ShippedResourceTests() => XGame.Scene = m_engine.Scene;

    public void Dispose()
    {
        XGame.ResetForTests();
        m_engine.Dispose();
    }

    /// <summary>
    /// The table needs some row type to create; only the ID that every row has is checked, so no
    /// columns are declared.
    /// </summary>
    private sealed class AnyRow : XDataEntity
    {
    }

    private sealed class AnyTable : XTable
    {
        public override XDataEntity CreateEntity() => new AnyRow();
    }

    [Theory]
    [InlineData("Table/sys_achieve")]
    [InlineData("Table/sys_card")]
    [InlineData("Table/sys_item")]
    [InlineData("Table/sys_level")]
    [InlineData("Table/sys_shop")]
    public void TableParsesWithRowIds(string path)
    {
        var table = new AnyTable();
        // A missing file is reported by its path instead of failing inside the parser.
        table.Load(m_engine.Scene.Resources.LoadText(path) ?? throw new FileNotFoundException(path));
        Assert.True(table.TableCount > 0, path);
        Assert.All(Enumerable.Range(0, table.TableCount), i => Assert.NotEqual(0u, table.GetEntityByIndex(i).ID));
    }

    [Fact]
    public void LanguageFileParsesAndServesTheFrameworkKeys()
    {
        var manager = XGame.Facade.RegisterManager<XIl8NManager>();
        manager.DefaultLanguage = ELanguage.Chinese;
        manager.AddSupport(ELanguage.Chinese);

        foreach (var key in new[] { "SecondFormat", "MinuteFormat", "HourFormat", "DayFormat" })
            Assert.NotEqual("<Error>", manager.GetValueByKey(key, 1));
        Assert.Empty(m_log.Errors);
    }

    [Fact]
    public void VersionTextIsShort()
    {
        var version = m_engine.Scene.Resources.LoadText("info");
        Assert.Matches("^[0-9A-Za-z.]+$", version);
    }

    [Fact]
    public void EveryShippedListFollowsItsOwnScrollView()
    {
        // A list only creates the cells of the rows in view when its scroll view tells it where it stands.
        var holder = new Quiz.Engine.GameObject(m_engine.Scene, "Holder");
        // Panels created under an inactive holder are not active in the hierarchy, which is why
        // the search below has to include inactive objects.
        holder.SetActive(false);
        var unbound = new List<string>();
        var lists = 0;
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Resources", "Panels"), "*.json"))
        {
            var panel = m_engine.Scene.Resources.Instantiate("Panels/" + Path.GetFileNameWithoutExtension(file), holder)!;
            var tables = new List<XTableView>();
            panel.GetComponentsInChildren(tables, includeInactive: true);
            foreach (var table in tables)
            {
                lists++;
                var scroll = table.GetComponent<Quiz.Engine.ScrollView>();
                // Both method and target must match, so a list whose scroll view reports to
                // another list counts as unbound, as does one with no scroll view.
                if (scroll == null || !scroll.OnValueChanged.Any(a => a.Method == nameof(XTableView.OnScrollValueChanged) && a.Target == table.GameObject))
                    unbound.Add(table.GameObject.Path);
            }
        }
        // Without this floor the test would pass when no panel or list was found at all.
        Assert.True(lists >= 5, $"only {lists} lists found");
        Assert.Empty(unbound);
    }
}
