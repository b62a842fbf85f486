namespace Quiz.Client.Framework;

/// <summary>What a command receives: a name and a body.</summary>
public interface IMessage
{
    string Name { get; }
    object? Body { get; }
    string ToString();
}

/// <summary>Marker of the framework's managers, models and commands.</summary>
public interface XObject
{
}

/// <summary>Marker of the controller.</summary>
public interface IController
{
}
