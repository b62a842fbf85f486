using System.Collections.Concurrent;
using System.Net;

namespace Quiz.Server.Net;

/// <summary>
/// The log of refused connections, kept short under a flood: the first refusal of an address is written,
/// then how many more it had, at most once a report period. An address quiet for a whole period starts
/// over with a first line.
/// </summary>
internal sealed class RefusalLog : IDisposable
{
    /// <summary>Addresses counted apart; beyond them refusals are counted together, so a flood from many
    /// addresses cannot grow the table or the log without bound.</summary>
    private const int MaxAddresses = 1024;

    private readonly string m_name;
    private readonly ServerLog m_log;
    private readonly ConcurrentDictionary<IPAddress, Counter> m_counts = new();
    private readonly Counter m_others = new();
    private readonly ITimer m_timer;

    public RefusalLog(string name, ServerLog log, TimeSpan period, TimeProvider clock)
    {
        m_name = name;
        m_log = log;
        m_timer = clock.CreateTimer(_ => Report(), null, period, period);
    }

    /// <param name="address">Null when the socket was gone before its address was read.</param>
    public void Refused(IPAddress? address, string reason)
    {
        address ??= IPAddress.None;
        if (m_counts.TryGetValue(address, out var counter))
        {
            counter.Add();
            return;
        }
        if (m_counts.Count >= MaxAddresses)
        {
            m_others.Add();
            return;
        }
        if (m_counts.TryAdd(address, new Counter()))
            m_log.Warn($"{m_name} refuses a connection from {address}: {reason}");
        else
            m_counts[address].Add();
    }

    /// <summary>Writes the counts of the period and forgets the addresses that had none.</summary>
    private void Report()
    {
        foreach (var (address, counter) in m_counts)
        {
            var count = counter.Take();
            if (count > 0)
                m_log.Warn($"{m_name} refused {count} more connections from {address}");
            else
                m_counts.TryRemove(new KeyValuePair<IPAddress, Counter>(address, counter));
        }
        var others = m_others.Take();
        if (others > 0)
            m_log.Warn($"{m_name} refused {others} more connections from other addresses");
    }

    public void Dispose()
    {
        m_timer.Dispose();
        Report();
    }

    private sealed class Counter
    {
        private long m_count;

        public void Add() => Interlocked.Increment(ref m_count);
        public long Take() => Interlocked.Exchange(ref m_count, 0);
    }
}
