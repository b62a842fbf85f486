using Microsoft.Data.Sqlite;
using Quiz.Server.Storage;

namespace Quiz.Server.Rpc;

/// <summary>
/// The first reply of each writing call of a logged-in role, by role and request id, written in the
/// transaction of the call's effect, so that a copy of the request sent after a restart of the server gets
/// that reply. Kept for <paramref name="keep"/>; older ones are cleared now and then.
/// </summary>
public sealed class StoredReplies(TimeSpan keep)
{
    private static readonly long s_pruneEverySeconds = 60;
    private long m_nextPrune;

    public TimeSpan Keep { get; } = keep;

    public (string Fingerprint, byte[] Packet)? Find(SqliteConnection c, SqliteTransaction t, uint role, string requestId) =>
        c.Rows(t, "SELECT fingerprint, packet FROM call_replies WHERE role_id = $r AND request_id = $q",
                r => ((string Fingerprint, byte[] Packet)?)(r.GetString(0), (byte[])r.GetValue(1)),
                ("$r", (long)role), ("$q", requestId))
            .FirstOrDefault();

    public void Save(SqliteConnection c, SqliteTransaction t, uint role, string requestId, string fingerprint, byte[] packet, long now)
    {
        c.Exec(t, "INSERT OR REPLACE INTO call_replies (role_id, request_id, fingerprint, packet, created_ts) " +
                  "VALUES ($r, $q, $f, $p, $now)",
            ("$r", (long)role), ("$q", requestId), ("$f", fingerprint), ("$p", packet), ("$now", now));
        if (now < Interlocked.Read(ref m_nextPrune))
            return;
        Interlocked.Exchange(ref m_nextPrune, now + s_pruneEverySeconds);
        c.Exec(t, "DELETE FROM call_replies WHERE created_ts < $before", ("$before", now - (long)Keep.TotalSeconds));
    }
}
