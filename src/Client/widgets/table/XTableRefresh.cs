using System.Collections;
using System.Numerics;
using Quiz.Engine;

namespace Quiz.Client.Widgets;

/// <summary>What a list view tells its pull-to-refresh header.</summary>
public abstract class XTableRefresh : Component
{
    public abstract void OnTableScrolling();

    public virtual void RefreshStateWillRefreshing()
    {
    }

    public virtual void RefreshStateToPulling()
    {
    }

    public abstract void OnStartRefreshing();

    public abstract void OnFinfinshRefreshing();

    public virtual void ResetRefreshState()
    {
    }
}
