namespace Quiz.Client;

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
            return string.Format("{0:D2}", seconds);
        if (seconds < 3600)
            return string.Format("{0:D2}:{1:D2}", seconds / 60, seconds % 60);
        return string.Format("{0:D2}:{1:D2}:{2:D2}", seconds / 3600, seconds % 3600 / 60, seconds % 60);
    }

    public static string FormatTime(uint seconds, EFormatTimeType type)
    {
        switch (type)
        {
            case EFormatTimeType.HourMinSecond:
                return string.Format("{0:D2}:{1:D2}:{2:D2}", seconds / 3600, seconds % 3600 / 60, seconds % 60);
            case EFormatTimeType.MinSecond:
                return string.Format("{0:D2}:{1:D2}", seconds / 60, seconds % 60);
            case EFormatTimeType.Second:
                return string.Format("{0:D2}", seconds % 60);
            case EFormatTimeType.DayHourMinSecond:
                return string.Format("{0}:{1:D2}:{2:D2}:{3:D2}",
                    seconds / 86400, seconds % 86400 / 3600, seconds % 3600 / 60, seconds % 60);
            default:
                ObjectExtension.Assert(false);
                return "";
        }
    }

    public static string FormatTimeWithMinAndSecond(uint seconds) =>
        string.Format("{0:D2}:{1:D2}", seconds % 3600 / 60, seconds % 60);

    /// <summary>A language text for the span from start to end: seconds, minutes, hours or days.</summary>
    public static string FormatTimeWithHumanity(uint end, uint start)
    {
        var d = end < start ? 0 : end - start;
        var (key, value) = d <= 60 ? ("SecondFormat", d)
            : d < 3600 ? ("MinuteFormat", d / 60)
            : d < 86400 ? ("HourFormat", d / 3600)
            : ("DayFormat", d / 86400);
        return XGame.Il18Manager!.ValueByKey(key, value);
    }
}
