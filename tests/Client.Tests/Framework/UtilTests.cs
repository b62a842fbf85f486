using Com.Quibolet.Message;

namespace Quiz.Client.Tests.Framework;

public class UtilTests
{
    private readonly LogCapture m_log = LogCapture.Install();

    [Theory]
    [InlineData(0u, "00")]
    [InlineData(59u, "59")]
    [InlineData(60u, "01:00")]
    [InlineData(3599u, "59:59")]
    [InlineData(3600u, "01:00:00")]
    [InlineData(360000u, "100:00:00")]
    public void FormatTimeWidensWithTheSpan(uint seconds, string text) => Assert.Equal(text, XUtils.FormatTime(seconds));

    [Theory]
    [InlineData(75u, XUtils.EFormatTimeType.Second, "15")]
    [InlineData(3725u, XUtils.EFormatTimeType.MinSecond, "62:05")]
    [InlineData(3725u, XUtils.EFormatTimeType.HourMinSecond, "01:02:05")]
    [InlineData(90061u, XUtils.EFormatTimeType.DayHourMinSecond, "1:01:01:01")]
    public void FormatTimeByType(uint seconds, XUtils.EFormatTimeType type, string text) =>
        Assert.Equal(text, XUtils.FormatTime(seconds, type));

    [Fact]
    public void FormatTimeOfAnUnknownTypeAndMinutesWithinTheHour()
    {
        Assert.Throws<XAssertException>(() => XUtils.FormatTime(1, (XUtils.EFormatTimeType)9));
        Assert.Equal("02:05", XUtils.FormatTimeWithMinAndSecond(3725));
    }

    [Theory]
    [InlineData(1060u, 1000u, "S60")]
    [InlineData(1061u, 1000u, "M1")]
    [InlineData(4600u, 1000u, "H1")]
    [InlineData(87400u, 1000u, "D1")]
    [InlineData(900u, 1000u, "S0")]
    public void HumanTimeChoosesTheUnit(uint end, uint start, string text)
    {
        var host = new LanguageHost();
        host.Files["il8n/Chinese"] = "SecondFormat,S{0}\nMinuteFormat,M{0}\nHourFormat,H{0}\nDayFormat,D{0}\n";
        host.Configure(XGame.Facade.RegisterManager<XIl8NManager>());
        Assert.Equal(text, XUtils.FormatTimeWithHumanity(end, start));
    }

    public static TheoryData<Func<EGameType, bool>, int, bool> Ranges => new()
    {
        { XTypeUtils.CheckGameResult, 233, false },
        { XTypeUtils.CheckGameResult, 235, true },
        { XTypeUtils.CheckQuestionType, 0, false },
        { XTypeUtils.CheckQuestionType, 7, true },
        { XTypeUtils.CheckQuestionType, 8, false },
        { XTypeUtils.CheckRankType, 350, true },
        { XTypeUtils.CheckGameType, 29, true },
        { XTypeUtils.IsGameClassic, 22, true },
        { XTypeUtils.IsGameClassic, 23, false },
        { XTypeUtils.IsGameChallenge, 24, true },
        { XTypeUtils.CheckGameListType, 265, false },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void TypeRanges(Func<EGameType, bool> test, int value, bool accepted) => Assert.Equal(accepted, test((EGameType)value));

    private sealed class AnswerGameClassicRequest
    {
    }

    [Fact]
    public void NetNameDropsRequest()
    {
        Assert.Equal("AnswerGameClassic", XUtil.GetNetName<AnswerGameClassicRequest>());
        Assert.Equal("GuestLogin", XUtil.GetNetName<GuestLoginRequest>());
        Assert.Equal("XBundle", XUtil.GetNetName<XBundle>());
    }

    [Fact]
    public void RandomIdIsALowerCaseGuidText()
    {
        var id = XUtil.GetRandomID();
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
        Assert.NotEqual(id, XUtil.GetRandomID());
    }

    [Fact]
    public void RealtimeCountsWholeSecondsFromTheFirstCall()
    {
        var now = new DateTime(2026, 3, 1, 10, 0, 0, 400);
        XUtil.WallClock = () => now;
        Assert.Equal(0, XUtil.GetRealtimeSinceStartup());
        now = now.AddSeconds(61.7);
        Assert.Equal(62, XUtil.GetRealtimeSinceStartup());
    }

    [Fact]
    public void TimestampIsUnixSeconds()
    {
        XUtil.WallClock = () => new DateTime(2001, 9, 9, 1, 46, 40, DateTimeKind.Utc).ToLocalTime();
        Assert.Equal(1_000_000_000u, XUtil.GetTimestamp());
    }

    [Fact]
    public void StringToDictKeepsTheFirstValueAndRejectsBrokenItems()
    {
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }, XUtil.String2Dict("a:1;;b:2;a:3"));
        Assert.Equal("String2Dict : a:1;b error", Assert.Throws<XAssertException>(() => XUtil.String2Dict("a:1;b")).Message);
    }
}
