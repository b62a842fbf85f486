using Quiz.Client.Framework;

namespace Quiz.Client.Net;

/// <summary>
/// Reads a command's body in the one way its command expects. A body of another kind fails the send
/// before anything is sent or shown, naming the command and what it got.
/// </summary>
internal static class XCommandBody
{
    public static XBundle Bundle(IMessage message, string command)
    {
        if (message.Body is XBundle bundle)
            return bundle;
        throw Wrong(message, command, "a bundle");
    }

    public static string Text(IMessage message, string command)
    {
        if (message.Body is string text)
            return text;
        throw Wrong(message, command, "a text");
    }

    public static uint Uint(IMessage message, string command)
    {
        if (message.Body is uint id)
            return id;
        throw Wrong(message, command, "an unsigned number");
    }

    /// <summary>A text the bundle must hold: message text fields refuse absent values.</summary>
    public static string RequiredText(XBundle bundle, string key, string command) =>
        bundle.GetString(key) ?? throw new XAssertException($"{command}: the bundle has no text \"{key}\"");

    private static XAssertException Wrong(IMessage message, string command, string expected) =>
        new($"{command}: the body must be {expected}, got {Describe(message.Body)}");

    private static string Describe(object? body) => body switch
    {
        null => "none",
        object?[] list => $"{list.Length} arguments",
        _ => "a " + body.GetType().Name,
    };
}
