using Quiz.Client.Framework;
using Quiz.Engine;

namespace Quiz.Client.Widgets;

/// <summary>The engine's scroll view with a callback after its own begin-drag and end-drag behaviour.</summary>
public class XScrollRect : ScrollView
{
    public Callback? m_beginDragCallback;
    public Callback? m_stopDragCallback;

    public void SetBeginDragCallback(Callback? callback) => m_beginDragCallback = callback;

    public void SetEndDragCallback(Callback? callback) => m_stopDragCallback = callback;

    public override void OnBeginDrag(PointerEventData e)
    {
        base.OnBeginDrag(e);
        m_beginDragCallback?.Invoke();
    }

    public override void OnEndDrag(PointerEventData e)
    {
        base.OnEndDrag(e);
        m_stopDragCallback?.Invoke();
    }
}

public enum EViewDirection
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>The data source of a list view: sections, rows, lengths and the value each row shows.</summary>
public abstract class XTableData : Component
{
    public abstract int GetCellCount(int section);

    public abstract object? GetCellData(int section, int row);

    /// <summary>Told at the end of every reload, after the layout and before the cells are drawn.</summary>
    public virtual void LoadData()
    {
    }

    public virtual int GetCellSecion() => 1;

    public abstract float GetHeightForCellAtSection(int section);

    public virtual object? GetHeadData(int section) => null;

    /// <summary>0 or less: the section has no head.</summary>
    public virtual float GetHeadHeightForSection(int section) => 0;

    public virtual float GetSeparatedHeight() => 0;

    /// <summary>Extra length after the section's last row.</summary>
    public virtual float GetSeparatedHeight(int section) => 0;
}

/// <summary>A row of a list view; drawn with the value of the row it shows now.</summary>
public abstract class XTableCell : Component
{
    public abstract void OnDraw(int section, int row, object? cellData);
}

/// <summary>The head of a list section.</summary>
public class XTableHead : Component
{
    public virtual void OnDrawHead(int section, object? cellData)
    {
    }

    public virtual void SectionHeadView(int section)
    {
    }
}

/// <summary>A plain list of scene objects; nothing reads it.</summary>
public class XTableViewDataSource : Component
{
    public List<GameObject> m_datas = new();
}
