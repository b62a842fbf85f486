using Quiz.Client.Framework;

namespace Quiz.Client.Net;

/// <summary>
/// Reads a command's body as the one kind the command takes; any other kind (or no body) fails the send
/// before a request is built, so nothing is sent or shown.
/// </summary>
internal static class XNetBody
{
    public static T Read<T>(IMessage message) where T : notnull =>
        message.Body is T value && (!typeof(T).IsEnum || message.Body.GetType() == typeof(T))
            ? value
            : throw new InvalidCastException(
                $"{message.Name}: the body holds {Describe(message.Body)}, expected a {typeof(T).Name}");

    /// <summary>A text body; a missing text fails as the request's text field would refuse it.</summary>
    public static string Text(IMessage message) => Read<string>(message);

    /// <summary>A bundle body, read by keys.</summary>
    public static XBundle Bundle(IMessage message) => Read<XBundle>(message);

    private static string Describe(object? body) => body switch
    {
        null => "nothing",
        object?[] { Length: 0 } => "nothing",
        object?[] array => $"{array.Length} values",
        _ => "a " + body.GetType().Name,
    };
}
