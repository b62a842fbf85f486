using System.Globalization;
using Google.Protobuf;

namespace Com.Quibolet.Message;

/// <summary>
/// The texts that log lines and assertion messages show for protocol values. Nothing parses them.
/// A message shows as its proto3 JSON form (fields not at their default, in field-number order, enumeration
/// values under their schema names); an enumeration value on its own shows under its name in code
/// (QuestionTypeEntertainment for QuestionType_Entertainment), and a number without a name as its digits.
/// </summary>
public static class XProtoText
{
    /// <summary>The JSON text form of a message; "null" when there is none.</summary>
    public static string Of(IMessage? message) => message is null ? "null" : JsonFormatter.ToDiagnosticString(message);

    /// <summary>The name in code of an enumeration value (the analytics share kind uses it too).</summary>
    public static string Of<TEnum>(TEnum value) where TEnum : struct, Enum => CodeName(typeof(TEnum), Convert.ToInt32(value, CultureInfo.InvariantCulture));

    /// <summary>The name in code of a number of a schema enumeration; the decimal digits when it names nothing.</summary>
    public static string CodeName(Type enumType, int number)
    {
        ArgumentNullException.ThrowIfNull(enumType);
        if (!enumType.IsEnum)
            throw new ArgumentException($"{enumType.FullName} is not an enumeration.", nameof(enumType));
        var value = Enum.ToObject(enumType, number);
        return Enum.IsDefined(enumType, value) ? Enum.GetName(enumType, value)! : number.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The name the schema file declares for an enumeration value; the decimal digits when it names nothing.</summary>
    public static string SchemaName<TEnum>(TEnum value) where TEnum : struct, Enum
    {
        var number = Convert.ToInt32(value, CultureInfo.InvariantCulture);
        var descriptor = XProtoSchema.FindEnum(typeof(TEnum))
            ?? throw new ArgumentException($"{typeof(TEnum).FullName} is no enumeration of the protocol schema.", nameof(value));
        return descriptor.FindValueByNumber(number)?.Name ?? number.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Fills the numbered placeholders of a format ("{0}", "{1}", ...) with the text forms of the arguments:
    /// messages as JSON, enumeration values by their names in code, anything else by its own text.
    /// </summary>
    public static string Format(string format, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(format);
        var texts = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
            texts[i] = TextOf(args[i]);
        return string.Format(CultureInfo.InvariantCulture, format, texts);
    }

    private static string? TextOf(object? value) => value switch
    {
        null => null,
        IMessage message => Of(message),
        Enum e => CodeName(e.GetType(), Convert.ToInt32(e, CultureInfo.InvariantCulture)),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };
}
