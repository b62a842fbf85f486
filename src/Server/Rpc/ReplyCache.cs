using System.Collections.Concurrent;

namespace Quiz.Server.Rpc;

/// <summary>
/// The first reply to each request id, so that a request the client sends again (after a 300, a time-out or
/// a reconnect) gets that reply and is not applied twice. Keyed by the caller's role (0 before login) and the
/// request id; a repeat whose call or body differs is refused. Bounded in count and in age (the client
/// resends within its 6-second deadline, or after the player confirms a time-out): the oldest go first.
/// </summary>
public sealed class ReplyCache(int capacity = 20_000, TimeSpan? keep = null, TimeProvider? clock = null)
{
    private readonly ConcurrentDictionary<(uint Role, string RequestId), Entry> m_entries = new();
    private readonly ConcurrentQueue<((uint, string) Key, long Ticks)> m_order = new();
    private readonly long m_keepTicks = (keep ?? TimeSpan.FromMinutes(10)).Ticks;
    private readonly TimeProvider m_clock = clock ?? TimeProvider.System;
    // Counted apart: the dictionary's own count takes every one of its locks.
    private int m_count;

    /// <summary>
    /// Either claims the request for the caller to handle (<c>claimed</c> true; it must then call
    /// <see cref="Entry.Complete"/>), or gives the entry of the first request with that id.
    /// </summary>
    public Entry Claim(uint role, string requestId, string fingerprint, out bool claimed)
    {
        var fresh = new Entry(fingerprint);
        var entry = m_entries.GetOrAdd((role, requestId), fresh);
        claimed = ReferenceEquals(entry, fresh);
        if (claimed)
        {
            Interlocked.Increment(ref m_count);
            var now = m_clock.GetUtcNow().UtcTicks;
            m_order.Enqueue(((role, requestId), now));
            while (m_order.TryPeek(out var oldest) && (Volatile.Read(ref m_count) > capacity || now - oldest.Ticks > m_keepTicks))
            {
                if (!m_order.TryDequeue(out oldest))
                    break;
                if (m_entries.TryRemove(oldest.Key, out _))
                    Interlocked.Decrement(ref m_count);
            }
        }
        return entry;
    }

    /// <summary>Forgets a claim whose call was not handled, so that a later copy is handled.</summary>
    public void Release(uint role, string requestId, Entry entry)
    {
        if (m_entries.TryRemove(new KeyValuePair<(uint, string), Entry>((role, requestId), entry)))
            Interlocked.Decrement(ref m_count);
        entry.Abandon();
    }

    public sealed class Entry(string fingerprint)
    {
        private readonly TaskCompletionSource<CachedReply?> m_reply = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public string Fingerprint { get; } = fingerprint;

        public Task<CachedReply?> Reply => m_reply.Task;

        public void Complete(CachedReply reply) => m_reply.TrySetResult(reply);

        internal void Abandon() => m_reply.TrySetResult(null);
    }
}

/// <summary>A reply packet as first sent, and the session a login bound to its connection.</summary>
public sealed record CachedReply(byte[] Packet, SessionHold? Bound = null);
