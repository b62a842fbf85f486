namespace Quiz.Wire;

/// <summary>
/// Bytes held for unfinished packets across many connections: a reader whose next bytes would pass the
/// budget fails with a framing error, the others go on.
/// </summary>
public sealed class ByteBudget(long limit)
{
    private long m_used;
    private long m_peak;

    public long Limit { get; } = limit;
    public long Used => Interlocked.Read(ref m_used);
    /// <summary>The most held at once since the start.</summary>
    public long Peak => Interlocked.Read(ref m_peak);

    public bool TryTake(long bytes)
    {
        var used = Interlocked.Add(ref m_used, bytes);
        if (used > Limit)
        {
            Interlocked.Add(ref m_used, -bytes);
            return false;
        }
        long peak;
        while (used > (peak = Interlocked.Read(ref m_peak)) && Interlocked.CompareExchange(ref m_peak, used, peak) != peak)
        {
        }
        return true;
    }

    public void Give(long bytes) => Interlocked.Add(ref m_used, -bytes);
}
