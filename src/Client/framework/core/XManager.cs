namespace Quiz.Client;

/// <summary>A manager: a component of the persistent "GameManager" object, set up when it is created.</summary>
public abstract class XManager : XObject
{
    public virtual void Init()
    {
    }
}
