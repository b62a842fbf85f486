using Quiz.Client.App;

namespace Quiz.Client.Framework;

/// <summary>Time texts.</summary>
public static class XUtils
{
    public enum EFormatTimeType
    {
        HourMinSecond = 0,
        MinSecond = 1,
        Second = 2,
        DayHourMinSecond = 3,
    }

    public static string FormatTime(uint seconds)
    {
        if (seconds < 60)
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D2}", seconds);
        if (seconds < 3600)
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", seconds / 60, seconds % 60);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", seconds / 3600, seconds % 3600 / 60, seconds % 60);
    }

    public static string FormatTime(uint seconds, EFormatTimeType type) =>
        WriteTime(XTextWriter.ForString, seconds, type).ToString();

    /// <summary>Writes <see cref="FormatTime(uint, EFormatTimeType)"/>'s text into a reused buffer.</summary>
    public static XTextWriter WriteTime(XTextWriter into, uint seconds, EFormatTimeType type)
    {
        switch (type)
        {
            case EFormatTimeType.HourMinSecond:
                return into.Append(seconds / 3600, "D2").Append(":").Append(seconds % 3600 / 60, "D2").Append(":").Append(seconds % 60, "D2");
            case EFormatTimeType.MinSecond:
                return into.Append(seconds / 60, "D2").Append(":").Append(seconds % 60, "D2");
            case EFormatTimeType.Second:
                return into.Append(seconds % 60, "D2");
            case EFormatTimeType.DayHourMinSecond:
                return into.Append(seconds / 86400).Append(":").Append(seconds % 86400 / 3600, "D2").Append(":")
                    .Append(seconds % 3600 / 60, "D2").Append(":").Append(seconds % 60, "D2");
            default:
                ObjectExtension.Assert(false);
                return into;
        }
    }

    public static string FormatTimeWithMinAndSecond(uint seconds) =>
        WriteTimeWithMinAndSecond(XTextWriter.ForString, seconds).ToString();

    public static XTextWriter WriteTimeWithMinAndSecond(XTextWriter into, uint seconds) =>
        into.Append(seconds % 3600 / 60, "D2").Append(":").Append(seconds % 60, "D2");

    /// <summary>A language text for the span from start to end: seconds, minutes, hours or days.</summary>
    public static string FormatTimeWithHumanity(uint end, uint start) =>
        WriteTimeWithHumanity(XTextWriter.ForString, end, start).ToString();

    public static XTextWriter WriteTimeWithHumanity(XTextWriter into, uint end, uint start)
    {
        var d = end < start ? 0 : end - start;
        var (key, value) = d <= 60 ? ("SecondFormat", d)
            : d < 3600 ? ("MinuteFormat", d / 60)
            : d < 86400 ? ("HourFormat", d / 3600)
            : ("DayFormat", d / 86400);
        return XGame.Il18Manager.WriteByKey(into, key, value);
    }

    /// <summary>
    /// The time left until end, as the same language texts; a unit that has begun counts whole, so a
    /// deadline reads the same wherever and whenever in that unit it is drawn (48 hours less a second:
    /// 2 days). 0 seconds once the end has passed.
    /// </summary>
    public static string FormatTimeLeft(uint end, uint now) => WriteTimeLeft(XTextWriter.ForString, end, now).ToString();

    public static XTextWriter WriteTimeLeft(XTextWriter into, uint end, uint now)
    {
        var d = end < now ? 0 : end - now;
        static uint Up(uint span, uint unit) => span / unit + (span % unit == 0 ? 0u : 1u);
        var (key, value) = d <= 60 ? ("SecondFormat", d)
            : d < 3600 ? ("MinuteFormat", Up(d, 60))
            : d < 86400 ? ("HourFormat", Up(d, 3600))
            : ("DayFormat", Up(d, 86400));
        return XGame.Il18Manager.WriteByKey(into, key, value);
    }
}
