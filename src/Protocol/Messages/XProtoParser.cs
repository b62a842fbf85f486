using System.Collections.Concurrent;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Com.Quibolet.Message;

/// <summary>
/// Parsers that drop every field the schema does not declare, so that unknown fields play no part in
/// equality, size or a later write. Bytes that are no valid encoding throw InvalidProtocolBufferException.
/// </summary>
public static class XProtoParser
{
    private static readonly ConcurrentDictionary<MessageDescriptor, MessageParser> s_parsers = new();

    public static MessageParser<T> For<T>() where T : IMessage<T>, new() => Cache<T>.Parser;

    public static MessageParser For(MessageDescriptor descriptor)
    {
        ArgumentNullException.ThrowIfNull(descriptor);
        return s_parsers.GetOrAdd(descriptor, d => d.Parser.WithDiscardUnknownFields(true));
    }

    public static T Parse<T>(byte[] bytes) where T : IMessage<T>, new()
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Cache<T>.Parser.ParseFrom(bytes);
    }

    public static T Parse<T>(ReadOnlySpan<byte> bytes) where T : IMessage<T>, new() => Cache<T>.Parser.ParseFrom(bytes);

    public static IMessage Parse(MessageDescriptor descriptor, ReadOnlySpan<byte> bytes) =>
        For(descriptor).ParseFrom(bytes);

    /// <summary>Parses bytes as the message class given, which must be one of the schema's.</summary>
    public static IMessage Parse(Type messageType, ReadOnlySpan<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(messageType);
        var descriptor = XProtoSchema.FindMessage(messageType.Name);
        if (descriptor is null || descriptor.ClrType != messageType)
            throw new ArgumentException($"{messageType.FullName} is no message of the protocol schema.", nameof(messageType));
        return Parse(descriptor, bytes);
    }

    private static class Cache<T> where T : IMessage<T>, new()
    {
        public static readonly MessageParser<T> Parser = new MessageParser<T>(() => new T()).WithDiscardUnknownFields(true);
    }
}
