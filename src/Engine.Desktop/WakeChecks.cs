namespace Quiz.Engine.Desktop;

/// <summary>
/// The checks a waiting window asks whether a step should run at once (a reply arrived on a socket), each with
/// what tells whether it can turn true before the next step. Asked on the scene's thread; a check that throws
/// is reported and counts as false (an expectation that throws as true, so replies are not missed).
/// </summary>
internal sealed class WakeChecks(Action<Exception> report)
{
    private readonly List<Func<bool>> m_checks = new();
    private readonly List<Func<bool>?> m_expected = new();

    /// <summary>Adds a check; <paramref name="expecting"/> null means it is always asked often. A check added twice is kept once.</summary>
    public void Add(Func<bool> check, Func<bool>? expecting)
    {
        if (m_checks.Contains(check))
            return;
        m_checks.Add(check);
        m_expected.Add(expecting);
    }

    public void Remove(Func<bool> check)
    {
        int i = m_checks.IndexOf(check);
        if (i < 0)
            return;
        m_checks.RemoveAt(i);
        m_expected.RemoveAt(i);
    }

    /// <summary>Whether a check may turn true before the next step: the window then asks them often while it waits.</summary>
    public bool AnyExpected()
    {
        for (int i = 0; i < m_expected.Count; i++)
        {
            var expecting = m_expected[i];
            if (expecting == null)
                return true;
            try
            {
                if (expecting())
                    return true;
            }
            catch (Exception e)
            {
                report(e);
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether something waits that the next step should handle now.</summary>
    public bool AnySays()
    {
        for (int i = 0; i < m_checks.Count; i++)
        {
            try
            {
                if (m_checks[i]())
                    return true;
            }
            catch (Exception e) { report(e); }
        }
        return false;
    }
}
