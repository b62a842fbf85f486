namespace Quiz.Client.Tests.Platform;

/// <summary>One ordered journal that every recording fake of a test writes to, so order across bridges shows.</summary>
public sealed class CallJournal
{
    /// <summary>
    /// The list itself is exposed, so a test can clear the set-up calls and then compare only what
    /// follows.
    /// </summary>
    public List<string> Calls { get; } = new();

    public void Add(string call) => Calls.Add(call);
}

/// <summary>
/// The name prefixes each journal line, which tells two bridges of the same kind apart, as in
/// "a1.SetUserId 1042" and "a2.SetUserId 1042".
/// </summary>
public sealed class RecordingAnalytics(CallJournal journal, string name) : IAnalytics
{
    /// <summary>
    /// Keeps the reference to the map it was given, so tests can check that bridges received the
    /// same instance.
    /// </summary>
    public List<(string Id, IDictionary<string, object> Parameters)> Events { get; } = new();

    public void Init() => journal.Add(name + ".Init");
    public void StartSession() => journal.Add(name + ".StartSession");
    public void StopSession() => journal.Add(name + ".StopSession");
    public void LogEvent(string eventId, IDictionary<string, object> parameters)
    {
        Events.Add((eventId, parameters));
        journal.Add($"{name}.LogEvent {eventId}");
    }
    public void SetUserId(string userId) => journal.Add($"{name}.SetUserId {userId}");
    public void SetUserLevel(int level) => journal.Add($"{name}.SetUserLevel {level}");
}

public sealed class RecordingCrash(CallJournal journal, string name) : ICrash
{
    public void Init() => journal.Add(name + ".Init");
    public void SetUserId(string userId) => journal.Add($"{name}.SetUserId {userId}");
    /// <summary>
    /// Message and stack are joined by a space, so "boom" and "at X" on c1 give "c1.Report boom at
    /// X".
    /// </summary>
    public void Report(string message, string exception) => journal.Add($"{name}.Report {message} {exception}");
}

public sealed class RecordingPush(CallJournal journal) : IPush
{
    public void Init() => journal.Add("push.Init");
    public void Register() => journal.Add("push.Register");
    public void SetTags(string tags) => journal.Add($"push.SetTags {tags}");
    public void SetAlias(string alias) => journal.Add($"push.SetAlias {alias}");
    public void SetTagsAndAlias(string tags, string alias) => journal.Add($"push.SetTagsAndAlias {tags} {alias}");
}

public sealed class RecordingSocial(CallJournal journal) : ISocial
{
    public List<(EShareType Type, XBundle Content)> Shares { get; } = new();

    /// <summary>When set, a share fails as the real bridge's assertion would.</summary>
    public string? FailWith { get; set; }

    public void Init() => journal.Add("social.Init");
    public void Login() => journal.Add("social.Login");
    public void Share(EShareType type, XBundle content)
    {
        // Throws before anything is recorded, so a refused share appears neither in Shares nor in
        // the journal.
        if (FailWith != null)
            throw new XAssertException(FailWith);
        Shares.Add((type, content));
        journal.Add($"social.Share {type}");
    }
}

/// <summary>A phone side that records every call it gets.</summary>
public sealed class RecordingAndroidSide : IAndroidSide
{
    public List<(string Method, object?[] Args)> ActivityCalls { get; } = new();
    public List<(string Class, string Method, object?[] Args)> InstanceCalls { get; } = new();

    /// <summary>
    /// Records the call and returns null, so it suits only callers that need no result from the
    /// phone.
    /// </summary>
    public object? CallActivity(string methodName, object?[] args)
    {
        ActivityCalls.Add((methodName, args));
        return null;
    }

    public object? CallInstance(string className, string methodName, object?[] args)
    {
        InstanceCalls.Add((className, methodName, args));
        return null;
    }
}
