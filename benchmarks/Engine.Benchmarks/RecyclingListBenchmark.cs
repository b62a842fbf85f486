using System.Diagnostics;
using System.Numerics;
using Quiz.Engine;
using Quiz.Engine.Testing;

/// <summary>
/// A scroll view over N rows of 100 units seen through a viewport of 600, drawn by 12 recycled cells, scrolled
/// 30 units a frame back and forth; the time per frame should not depend on N.
/// </summary>
static class RecyclingListBenchmark
{
    private const int Warmup = 1000;
    private const int Frames = 500;
    private const int Rounds = 10;
    private static readonly int[] RowCounts = { 10, 100, 1000, 10000 };

    public static void Run()
    {
        // The lists are measured in turns, round after round, so that a busy moment of the shared machine
        // falls on all of them; each list's best and median round are reported.
        var lists = RowCounts.Select(n => new Bench(n)).ToArray();
        foreach (var l in lists)
            l.Run(Warmup);
        for (int round = 0; round < Rounds; round++)
        {
            foreach (var l in lists)
                l.Round(Frames);
        }

        foreach (var l in lists)
        {
            l.Report(Frames);
            l.Dispose();
        }
        // Ten rows fit in the twelve cells, so nothing is rebound there; the ratio is over the lists that recycle.
        var recycling = lists.Where(l => l.Rows > 12).ToList();
        double min = recycling.Min(l => l.Best), max = recycling.Max(l => l.Best);
        Console.WriteLine($"Recycling list, 100 to 10000 rows: slowest / fastest (best rounds) = {max / min:0.00} (goal: at most 1.20)");
    }

    private sealed class Bench : IDisposable
    {
        private readonly HeadlessHost m_host = new();
        private readonly ScrollView m_view;
        private readonly RecyclingList m_list;
        private readonly float m_hidden;
        private readonly List<double> m_times = new();
        private long m_bytes;
        private int m_binds, m_frames, m_step;

        public Bench(int rows)
        {
            Rows = rows;
            m_view = Build(m_host.Canvas, rows, out m_list);
            m_host.Step();
            m_hidden = rows * RecyclingList.RowHeight - 600f;
        }

        public int Rows { get; }
        public double Best => m_times.Min();

        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
                Frame();
        }

        public void Round(int frames)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            int bindsBefore = m_list.Binds;
            long start = Stopwatch.GetTimestamp();
            Run(frames);
            long end = Stopwatch.GetTimestamp();
            m_bytes += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            m_binds += m_list.Binds - bindsBefore;
            m_frames += frames;
            m_times.Add(Stopwatch.GetElapsedTime(start, end).TotalMilliseconds * 1000 / frames);
        }

        public void Report(int frames)
        {
            var sorted = m_times.OrderBy(t => t).ToList();
            Console.WriteLine($"Recycling list of {Rows,5} rows, 12 cells: best {sorted[0]:0.0} us/frame, median {sorted[sorted.Count / 2]:0.0} "
                + $"({m_times.Count} rounds of {frames} frames), {(double)m_bytes / m_frames:0.##} bytes/frame allocated, "
                + $"{(double)m_binds / m_frames:0.00} cells rebound/frame");
            m_host.AssertNoErrors();
        }

        // Back and forth over the whole list at a steady 30 units a frame.
        private void Frame()
        {
            float travel = m_step++ * 30f % (2 * m_hidden);
            float offset = travel <= m_hidden ? travel : 2 * m_hidden - travel;
            m_view.VerticalNormalizedPosition = 1f - offset / m_hidden;
            m_host.Scene.Step(1f / 60f);
            Walk.Tree(m_host.Scene);
        }

        public void Dispose() => m_host.Dispose();
    }

    private static ScrollView Build(GameObject canvas, int rows, out RecyclingList list)
    {
        var go = new GameObject("List", canvas);
        go.RectTransform.Size = new Vector2(700, 600);
        go.AddComponent<Image>();
        go.AddComponent<RectMask>();
        var view = go.AddComponent<ScrollView>();
        view.Horizontal = false;
        var content = new GameObject("Content", go);
        content.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        content.RectTransform.SizeDelta = new Vector2(0, rows * RecyclingList.RowHeight);
        view.Content = content.RectTransform;
        list = go.AddComponent<RecyclingList>();
        list.Setup(view, rows);
        return view;
    }
}

/// <summary>The least a recycling list does: 12 cells placed over the rows in view, rebound when their row changes.</summary>
sealed class RecyclingList : Component
{
    public const float RowHeight = 100f;
    private const int CellCount = 12;
    private readonly GameObject[] m_cells = new GameObject[CellCount];
    private readonly Text[] m_labels = new Text[CellCount];
    private readonly int[] m_rowOf = new int[CellCount];
    private string[] m_data = Array.Empty<string>();
    private ScrollView m_view = null!;
    public int Binds;

    public void Setup(ScrollView view, int rows)
    {
        m_view = view;
        m_data = new string[rows];
        // Labels of one length whatever the row count, so that only the count differs between runs.
        for (int i = 0; i < rows; i++)
            m_data[i] = (i % 3 == 0 ? "第" : "No.") + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture) + (i % 3 == 0 ? "局" : "");
        var content = view.Content!.GameObject;
        for (int c = 0; c < CellCount; c++)
        {
            var cell = new GameObject("Cell" + c, content);
            cell.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
            cell.RectTransform.SizeDelta = new Vector2(0, RowHeight - 4);
            cell.AddComponent<Image>().Color = new Color(0.95f, 0.95f, 0.95f);
            var icon = new GameObject("Icon", cell);
            icon.RectTransform.SizeDelta = new Vector2(80, 80);
            icon.RectTransform.AnchoredPosition = new Vector2(-280, 0);
            icon.AddComponent<Image>();
            var label = new GameObject("Label", cell);
            label.RectTransform.SizeDelta = new Vector2(400, 60);
            m_labels[c] = label.AddComponent<Text>();
            m_labels[c].FontSize = 30;
            m_rowOf[c] = -1;
            m_cells[c] = cell;
        }
        view.ValueChanged += _ => Place();
        Place();
    }

    // Row r is drawn by cell r % 12 while it is in view.
    private void Place()
    {
        float offset = m_view.Content!.AnchoredPosition.Y;
        int first = Math.Max(0, (int)(offset / RowHeight));
        for (int r = first; r < first + CellCount && r < m_data.Length; r++)
        {
            int c = r % CellCount;
            if (m_rowOf[c] == r)
                continue;
            m_rowOf[c] = r;
            m_cells[c].RectTransform.AnchoredPosition = new Vector2(0, -r * RowHeight);
            m_labels[c].Content = m_data[r];
            Binds++;
        }
    }
}
