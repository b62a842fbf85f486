using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.State;
using Quiz.Client.Widgets;

namespace Quiz.Client.Screens;

/// <summary>
/// The lobby list's six sections: the start row, the empty-list row, my turn, the gold bank, their turn and
/// the finished games. The games of each list are read from the model when the list is reloaded, so that
/// scrolling costs the same however many games there are.
/// </summary>
public class XMainTableData : XTableData
{
    public const int SectionStart = 0;
    public const int SectionEmpty = 1;
    public const int SectionTurnMe = 2;
    public const int SectionBank = 3;
    public const int SectionTurnThey = 4;
    public const int SectionOver = 5;
    public const float RowHeight = 140;
    public const float HeadHeight = 85;
    public const float Separator = 15;

    /// <summary>The row swiped open in each section; opening a row closes every other, so at most one.</summary>
    public Dictionary<int, int> m_swipeLeftCell = new();

    private List<uint> m_turnMe = new();
    private List<uint> m_turnThey = new();
    private List<uint> m_over = new();
    private bool m_loaded;
    // The ids as the list's cell values, boxed once per reload rather than for every row drawn.
    private readonly Dictionary<uint, object> m_cellValues = new();
    private static readonly object s_turnMeHead = EGameType.GameListTurnMe;
    private static readonly object s_turnTheyHead = EGameType.GameListTurnThey;
    private static readonly object s_overHead = EGameType.GameListOver;

    /// <summary>Takes the games of the three lists from the model again.</summary>
    public void Refresh()
    {
        var list = XGame.GetModel<XGameListModel>();
        m_turnMe = list.GetGameList(EGameType.GameListTurnMe);
        m_turnThey = list.GetGameList(EGameType.GameListTurnThey);
        m_over = list.GetGameList(EGameType.GameListOver);
        m_cellValues.Clear();
        foreach (var games in (List<uint>[])[m_turnMe, m_turnThey, m_over])
        {
            foreach (var id in games)
                m_cellValues[id] = id;
        }

        m_loaded = true;
    }

    public override int GetCellSecion() => 6;

    public override int GetCellCount(int section) => section switch
    {
        SectionStart or SectionBank => 1,
        SectionEmpty => IsListEmpty ? 1 : 0,
        _ => Games(section)?.Count ?? 0,
    };

    public override object? GetCellData(int section, int row)
    {
        var games = Games(section);
        return games != null && row >= 0 && row < games.Count ? m_cellValues[games[row]] : null;
    }

    public override float GetHeightForCellAtSection(int section) => section switch
    {
        SectionStart => 132,
        SectionEmpty => IsListEmpty ? 186 : 0,
        SectionBank => 160,
        _ => RowHeight,
    };

    public override object? GetHeadData(int section) => section switch
    {
        SectionTurnMe => s_turnMeHead,
        SectionTurnThey => s_turnTheyHead,
        SectionOver => s_overHead,
        _ => null,
    };

    public override float GetHeadHeightForSection(int section) => section is SectionStart or SectionEmpty ? 0 : HeadHeight;

    public override float GetSeparatedHeight(int section)
    {
        if (section != SectionStart)
            return Separator;
        Load();
        return m_turnMe.Count + m_turnThey.Count + m_over.Count > 0 ? Separator : 0;
    }

    /// <summary>Every reload closes the rows that were swiped open, without telling them.</summary>
    public override void LoadData() => m_swipeLeftCell.Clear();

    public bool IsLastRow(int section, int row) => row + 1 == GetCellCount(section);

    public bool SwipeStatus(int section, int row) => m_swipeLeftCell.TryGetValue(section, out var open) && open == row;

    /// <summary>Closes every row that is swiped open.</summary>
    public void ClearAllCellsSwipe()
    {
        foreach (var (section, row) in m_swipeLeftCell.ToList())
            XGame.SendEvent("CellSwipeToRight", section, row);
        m_swipeLeftCell.Clear();
    }

    private bool IsListEmpty
    {
        get
        {
            Load();
            return m_turnMe.Count == 0 && m_turnThey.Count == 0 && m_over.Count == 0;
        }
    }

    private List<uint>? Games(int section)
    {
        Load();
        return section switch
        {
            SectionTurnMe => m_turnMe,
            SectionTurnThey => m_turnThey,
            SectionOver => m_over,
            _ => null,
        };
    }

    private void Load()
    {
        if (!m_loaded)
            Refresh();
    }
}
