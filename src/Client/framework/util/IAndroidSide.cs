namespace Quiz.Client.Framework;

/// <summary>
/// The phone's side of the named calls: methods of the current activity, and methods of the object that a
/// class's static "Instance" returns. The platform services attach a stand-in on the desktop.
/// </summary>
public interface IAndroidSide
{
    object? CallActivity(string methodName, object?[] args);

    object? CallInstance(string className, string methodName, object?[] args);
}
