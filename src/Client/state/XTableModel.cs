/*
 * Builds the game's data tables from text resources and turns their rows into typed entities.
 * XTableModel.Init creates the tables and calls Load on each; Load gets the text through the scene
 * and passes it to the overload inherited from XTable. A scene must therefore exist when Init
 * runs, and Init must have run before a table is asked for. Rows sit in the inherited m_tables
 * list and m_idMap index, which the indexer's setter updates together. A further table needs a
 * place in both the load order and Init's map.
 */
using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;

namespace Quiz.Client.State;

/// <summary>The five data tables, loaded once at registration in a fixed order and handed out by kind.</summary>
public class XTableModel : XModel
{
    /// <summary>
    /// Kept apart from the map so that the order does not hang on dictionary enumeration. A kind
    /// listed here but absent from the map throws KeyNotFoundException in Init; a kind only in the
    /// map would never be loaded.
    /// </summary>
    private static readonly EGameType[] s_loadOrder =
        { EGameType.TableAchieve, EGameType.TableCard, EGameType.TableItem, EGameType.TableLevel, EGameType.TableShop };

    /// <summary>
    /// Empty until Init fills it, so the table properties throw KeyNotFoundException before then.
    /// Another Init puts in new table objects, and references taken earlier still point to the old
    /// ones.
    /// </summary>
    private Dictionary<EGameType, XTable> m_tableMap = new();

    /// <summary>A table that fails to load stops the loop and the registration with it.</summary>
    public override void Init()
    {
        m_tableMap = new Dictionary<EGameType, XTable>
        {
            { EGameType.TableAchieve, new XTableAchieve() },
            { EGameType.TableCard, new XTableCard() },
            { EGameType.TableItem, new XTableItem() },
            { EGameType.TableLevel, new XTableLevel() },
            { EGameType.TableShop, new XTableShop() },
        };
        // A failure leaves the map half loaded: if TableItem throws, the achieve and card tables
        // are filled, while level and shop exist but were never read.
        foreach (var kind in s_loadOrder)
            m_tableMap[kind].Load();
    }

    /// <summary>
    /// The casts in these properties rely on the kind-to-class pairs in Init; pairing a kind with
    /// another class there compiles but throws InvalidCastException here.
    /// </summary>
    public XTableItem ItemTable => (XTableItem)m_tableMap[EGameType.TableItem];
    public XTableAchieve AchieveTable => (XTableAchieve)m_tableMap[EGameType.TableAchieve];
    public XTableCard CardTable => (XTableCard)m_tableMap[EGameType.TableCard];
    public XTableLevel LevelTable => (XTableLevel)m_tableMap[EGameType.TableLevel];
    public XTableShop ShopTable => (XTableShop)m_tableMap[EGameType.TableShop];
}

/// <summary>A table read from its text resource, with rows of one entity class looked up by id.</summary>
public abstract class XResourceTable<TEntity> : XTable where TEntity : XDataEntity, new()
{
    /// <summary>The resource path, for example "Table/sys_item".</summary>
    public abstract string ResourcePath { get; }

    /// <summary>
    /// Gives the base table an empty row of the right class without reflection on names, which is
    /// why TEntity must have a public parameterless constructor.
    /// </summary>
    public override XDataEntity? CreateEntity() => new TEntity();

    /// <summary>A missing resource or a cell that does not convert fails, naming the table.</summary>
    public override void Load()
    {
        // RequireScene is called at load time, not at construction, so a table object can be made
        // before there is a scene to read from.
        var text = XGame.RequireScene().Resources.LoadText(ResourcePath)
            ?? throw new FileNotFoundException($"Data table {ResourcePath} is missing from the resources.", ResourcePath);
        try
        {
            Load(text);
        }
        catch (FormatException e)
        {
            // The parser's error does not know which table it was in, so the path is added here
            // and the first exception kept as the inner one. Only FormatException is wrapped;
            // others pass through as they are.
            throw new InvalidDataException($"Data table {ResourcePath}: {e.Message}", e);
        }
    }

    /// <summary>The first row of the id in file order; null when none has it. Setting replaces an existing id only.</summary>
    public TEntity? this[uint id]
    {
        get => GetEntityById(id) as TEntity;
        set
        {
            // An unknown id or a null value is ignored without an error, so this can neither add
            // nor remove a row.
            var old = GetEntityById(id);
            if (old == null || value == null)
                return;
            // List and index must change together: Rows walks the list, while lookups by id use
            // the index. The new row keeps its old place in file order. Its own ID is not compared
            // with the id given, so callers should pass a row with the same ID.
            m_tables[m_tables.IndexOf(old)] = value;
            m_idMap![id] = value;
        }
    }

    /// <summary>
    /// Evaluated lazily over the live list, in file order; copy it first if the table may change
    /// during the walk.
    /// </summary>
    public IEnumerable<TEntity> Rows => m_tables.Cast<TEntity>();
}

public class XTableAchieve : XResourceTable<XAchieveEntity>
{
    public override string ResourcePath => "Table/sys_achieve";
}

public class XTableCard : XResourceTable<XCardEntity>
{
    public override string ResourcePath => "Table/sys_card";
}

public class XTableLevel : XResourceTable<XLevelEntity>
{
    public override string ResourcePath => "Table/sys_level";
}

public class XTableShop : XResourceTable<XShopEntity>
{
    public override string ResourcePath => "Table/sys_shop";
}

public class XTableItem : XResourceTable<XItemEntity>
{
    public override string ResourcePath => "Table/sys_item";

    /// <summary>The first row of the power-up kind in file order, so an earlier row prices a repeated kind.</summary>
    public XItemEntity? GetItemByItemType(EGameType itemType)
    {
        // Checked before the search, so that a kind outside the power-ups is reported as a wrong
        // argument and not mistaken for a missing row.
        ObjectExtension.Assert(XTypeUtils.CheckItemType(itemType), "itemType {0} is invalid", itemType);
        foreach (var row in m_tables)
        {
            // The row is fetched again by its id, so rows sharing an id all resolve to the first
            // of them. With id 1 of type 41 followed by id 1 of type 42, a search for 42 sees 41
            // twice and returns null.
            var entity = this[row.ID];
            if (entity != null && entity.Type == (uint)itemType)
                return entity;
        }
        return null;
    }
}

public class XAchieveEntity : XDataEntity
{
    public uint Type { get; set; }
    public uint Param1 { get; set; }
    public string TitleId { get; set; } = "";
    public string DescriptionId { get; set; } = "";
    public uint AwardType { get; set; }
    public uint AwardCount { get; set; }

    public override void LoadData(XCSVElement element)
    {
        // The base reads first, then the columns of this class; ID is not set here. The property
        // passed as the last argument also fixes the type the cell is read as, so changing a
        // property's type changes the parsing. The other entities follow the same pattern.
        base.LoadData(element);
        Type = XCSVHelper.ReadOneTag("type", element, Type);
        Param1 = XCSVHelper.ReadOneTag("param1", element, Param1);
        TitleId = XCSVHelper.ReadOneTag("title_id", element, TitleId);
        DescriptionId = XCSVHelper.ReadOneTag("description_id", element, DescriptionId);
        AwardType = XCSVHelper.ReadOneTag("award_type", element, AwardType);
        AwardCount = XCSVHelper.ReadOneTag("award_count", element, AwardCount);
    }
}

public class XCardEntity : XDataEntity
{
    public string TitleId { get; set; } = "";
    public string DescriptionId { get; set; } = "";
    public uint Type { get; set; }
    public uint AwardType { get; set; }
    public uint AwardCount { get; set; }
    public uint CdMinute { get; set; }

    public override void LoadData(XCSVElement element)
    {
        base.LoadData(element);
        TitleId = XCSVHelper.ReadOneTag("title_id", element, TitleId);
        DescriptionId = XCSVHelper.ReadOneTag("description_id", element, DescriptionId);
        Type = XCSVHelper.ReadOneTag("type", element, Type);
        AwardType = XCSVHelper.ReadOneTag("award_type", element, AwardType);
        AwardCount = XCSVHelper.ReadOneTag("award_count", element, AwardCount);
        CdMinute = XCSVHelper.ReadOneTag("cd_minute", element, CdMinute);
    }
}

public class XItemEntity : XDataEntity
{
    /// <summary>The power-up kind: 41 chance, 42 bomb, 43 skip.</summary>
    public uint Type { get; set; }

    /// <summary>The currency one use costs: 11 gold, 12 diamonds, 13 lives.</summary>
    public uint ConsumeType { get; set; }

    public uint ConsumeCount { get; set; }

    public override void LoadData(XCSVElement element)
    {
        base.LoadData(element);
        Type = XCSVHelper.ReadOneTag("type", element, Type);
        ConsumeType = XCSVHelper.ReadOneTag("consume_type", element, ConsumeType);
        ConsumeCount = XCSVHelper.ReadOneTag("consume_count", element, ConsumeCount);
    }
}

public class XLevelEntity : XDataEntity
{
    public uint CorrectQuestionCount { get; set; }
    public uint TotalCorrectQuestionCount { get; set; }

    public override void LoadData(XCSVElement element)
    {
        base.LoadData(element);
        CorrectQuestionCount = XCSVHelper.ReadOneTag("correct_question_count", element, CorrectQuestionCount);
        TotalCorrectQuestionCount = XCSVHelper.ReadOneTag("total_correct_question_count", element, TotalCorrectQuestionCount);
    }
}

public class XShopEntity : XDataEntity
{
    public uint Type { get; set; }
    public string TitleId { get; set; } = "";
    public string ProductId { get; set; } = "";
    public byte IsFeatured { get; set; }
    /// <summary>
    /// Read as ushort, so the column's range is 0 to 65535; IsFeatured, a byte, takes 0 to 255.
    /// </summary>
    public ushort SortIndex { get; set; }

    public override void LoadData(XCSVElement element)
    {
        base.LoadData(element);
        Type = XCSVHelper.ReadOneTag("type", element, Type);
        TitleId = XCSVHelper.ReadOneTag("title_id", element, TitleId);
        ProductId = XCSVHelper.ReadOneTag("product_id", element, ProductId);
        IsFeatured = XCSVHelper.ReadOneTag("is_featured", element, IsFeatured);
        SortIndex = XCSVHelper.ReadOneTag("sort_index", element, SortIndex);
    }
}
