using Quiz.Engine;

namespace Quiz.Client.Framework;

/// <summary>
/// A manager: a component of the persistent "GameManager" object. The facade runs <see cref="Init"/>
/// as soon as the component is added, before the manager is in the registry.
/// </summary>
public abstract class XManager : Component, XObject
{
    public virtual void Init()
    {
    }
}
