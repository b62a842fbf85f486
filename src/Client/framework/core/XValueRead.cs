namespace Quiz.Client.Framework;

/// <summary>
/// The one read rule of bundles and event arguments: an empty value reads as the default, integers and
/// enumeration values read as each other through their 32-bit signed value, anything else only as itself.
/// </summary>
internal static class XValueRead
{
    public static T? As<T>(object? value, string where)
    {
        if (value == null)
            return default;
        if (value is T same && !(typeof(T).IsEnum && value.GetType() != typeof(T)))
            return same;

        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        var isIntegral = value is int || value is Enum;
        if (isIntegral && target.IsEnum)
            return (T)Enum.ToObject(target, Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture));
        if (value is Enum e && target == typeof(int))
            return (T)(object)Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture);

        throw new InvalidCastException(
            $"{where} holds a {value.GetType().Name}, read as {typeof(T).Name}");
    }
}
