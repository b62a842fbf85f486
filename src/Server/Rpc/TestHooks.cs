namespace Quiz.Server.Rpc;

/// <summary>Faults a test can ask the server to make, each for a number of matching calls.</summary>
public enum HookKind
{
    /// <summary>Wait before handling the call.</summary>
    DelayReply,
    /// <summary>Answer 300 without handling, so the client sends the same request again.</summary>
    Answer300,
    /// <summary>Handle the call, then close the connection instead of replying.</summary>
    CloseMidRequest,
    /// <summary>Send a pushed message (its name holds "#") before the reply.</summary>
    PushBeforeReply,
    /// <summary>Answer with code 0 and a body that does not decrypt, without handling the call.</summary>
    UndecryptableBody,
    /// <summary>Answer a chosen error code without handling the call.</summary>
    ForceError,
}

/// <summary>
/// Test hooks: off unless a test arms one. Each armed hook fires for the next calls of its name
/// (or of any name), as many times as asked.
/// </summary>
public sealed class TestHooks
{
    private readonly Lock m_lock = new();
    private readonly List<ArmedHook> m_armed = [];

    public void Arm(HookKind kind, string? callName = null, int times = 1, TimeSpan delay = default, int code = 0)
    {
        if (times < 1)
            throw new ArgumentOutOfRangeException(nameof(times), times, "A hook fires at least once.");
        lock (m_lock)
            m_armed.Add(new ArmedHook(kind, callName, delay, code) { Left = times });
    }

    public void Clear()
    {
        lock (m_lock)
            m_armed.Clear();
    }

    /// <summary>Takes one firing of the first hook armed for this call, if any.</summary>
    internal ArmedHook? Take(string callName)
    {
        lock (m_lock)
        {
            var hook = m_armed.FirstOrDefault(h => h.CallName is null || h.CallName == callName);
            if (hook is null)
                return null;
            if (--hook.Left == 0)
                m_armed.Remove(hook);
            return hook;
        }
    }

    internal sealed record ArmedHook(HookKind Kind, string? CallName, TimeSpan Delay, int Code)
    {
        public int Left { get; set; }
    }
}
