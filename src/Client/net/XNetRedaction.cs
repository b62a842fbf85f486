/*
 * Produces log text for a protobuf reply with the listed string fields masked. TextOf serialises
 * the message and parses it back into a copy, Redact walks that copy through its descriptors and
 * overwrites matching fields in place, and XProtoText prints the result. Because only the copy is
 * written to, the caller can go on using its own message with the real values.
 */
using Com.Quibolet.Message;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Quiz.Client.Framework;

namespace Quiz.Client.Net;

/// <summary>The text form of a reply for the debug log, with session tokens, social ids and codes hidden.</summary>
public static class XNetRedaction
{
    public const string Hidden = "(hidden)";

    /// <summary>
    /// Compared exactly, case included, with the field's schema name rather than its C# property
    /// name.
    /// </summary>
    private static readonly HashSet<string> s_secretFields = new(StringComparer.Ordinal)
    {
        "userToken", "wxId", "ext", "code", "encryCode",
    };

    public static string TextOf(Google.Protobuf.IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var copy = message.Descriptor.Parser.ParseFrom(message.ToByteString());
        Redact(copy);
        return XProtoText.Of(copy);
    }

    private static void Redact(Google.Protobuf.IMessage message)
    {
        foreach (var field in message.Descriptor.Fields.InFieldNumberOrder())
        {
            var accessor = field.Accessor;
            if (field.FieldType == FieldType.String && !field.IsRepeated && s_secretFields.Contains(field.Name))
            {
                // An empty value stays empty, so the log still shows it was not filled.
                if (!string.IsNullOrEmpty((string)accessor.GetValue(message)))
                    accessor.SetValue(message, Hidden);
            }
            else if (field.FieldType == FieldType.Message && !field.IsMap)
            {
                if (field.IsRepeated)
                {
                    foreach (var item in (System.Collections.IList)accessor.GetValue(message))
                        Redact((Google.Protobuf.IMessage)item);
                }
                else if (accessor.GetValue(message) is Google.Protobuf.IMessage inner)
                {
                    Redact(inner);
                }
            }
        }
    }
}
