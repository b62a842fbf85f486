namespace Quiz.Client.Framework;

/// <summary>A command: a new object is made for every send and executed at once.</summary>
public abstract class XCommand : XObject
{
    public abstract void OnExecute(IMessage message);
}

/// <summary>A model: created once at its registration, set up by <see cref="Init"/>, kept for the run.</summary>
public abstract class XModel : XObject
{
    public virtual void Init()
    {
    }
}
