using Google.Protobuf.Reflection;

namespace Com.Quibolet.Message;

/// <summary>
/// The four schema files as the runtime sees them, in their order of dependency, with lookups by
/// name and by class that the other helpers share.
/// </summary>
public static class XProtoSchema
{
    /// <summary>BasePro, ConfigPro, MessageInfoPro and MessagePro, each after the files it imports.</summary>
    public static IReadOnlyList<FileDescriptor> Files { get; } =
    [
        BaseProReflection.Descriptor,
        ConfigProReflection.Descriptor,
        MessageInfoProReflection.Descriptor,
        MessageProReflection.Descriptor,
    ];

    /// <summary>Every message of every file, file by file in declaration order.</summary>
    public static IReadOnlyList<MessageDescriptor> Messages { get; } = Files.SelectMany(f => f.MessageTypes).ToArray();

    /// <summary>Every enumeration of every file, file by file in declaration order.</summary>
    public static IReadOnlyList<EnumDescriptor> Enums { get; } = Files.SelectMany(f => f.EnumTypes).ToArray();

    private static readonly Dictionary<string, MessageDescriptor> s_messagesByName =
        Messages.ToDictionary(m => m.Name, StringComparer.Ordinal);

    private static readonly Dictionary<Type, EnumDescriptor> s_enumsByType = Enums.ToDictionary(e => e.ClrType);

    /// <summary>The message declared under this name (the schema name, which is also the class name), or null.</summary>
    public static MessageDescriptor? FindMessage(string name) =>
        s_messagesByName.TryGetValue(name, out var descriptor) ? descriptor : null;

    /// <summary>The schema enumeration generated as this type, or null for any other type.</summary>
    public static EnumDescriptor? FindEnum(Type enumType) =>
        s_enumsByType.TryGetValue(enumType, out var descriptor) ? descriptor : null;
}
