/*
 * Checks the client's small helpers: time texts, type ranges, net names, ids, clock readings,
 * layout units, the sound switch, Android calls and the parsing of text into a dictionary. xUnit
 * builds a new instance of the class for each test case, so each starts with its own ClientHost
 * and Dispose ends it. Tests that depend on language, clock, screen size, preferences or log set
 * those up through m_host before they call the static helpers, then compare the result or the
 * lines that were logged.
 */
using Com.Quibolet.Message;

namespace Quiz.Client.Tests.Framework;

public sealed class UtilTests : IDisposable
{
    private readonly ClientHost m_host = new();

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Fields appear as the span reaches them: 59 seconds show one field, 60 show two and 3600 show
    /// three. Two digits are a minimum and not a limit, so 360000 seconds, which is 100 hours, keep
    /// all three digits.
    /// </summary>
    [Theory]
    [InlineData(0u, "00")]
    [InlineData(59u, "59")]
    [InlineData(60u, "01:00")]
    [InlineData(3599u, "59:59")]
    [InlineData(3600u, "01:00:00")]
    [InlineData(360000u, "100:00:00")]
    public void FormatTimeWidensWithTheSpan(uint seconds, string text) => Assert.Equal(text, XUtils.FormatTime(seconds));

    /// <summary>
    /// The type fixes the fields whatever the span. Second keeps the remainder, 75 - 60 = 15.
    /// MinSecond lets minutes run past the hour, 3725 = 62 * 60 + 5. In the day form 90061 = 86400
    /// + 3600 + 60 + 1, and the day is not padded.
    /// </summary>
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
        // 3725 seconds are 1 h 2 min 5 s. The hour is dropped here, whereas
        // EFormatTimeType.MinSecond turns the same span into 62:05.
        Assert.Equal("02:05", XUtils.FormatTimeWithMinAndSecond(3725));
    }

    /// <summary>
    /// Units are counted down to whole ones, and the limits differ: 60 seconds still read as S60
    /// and minutes start at 61, while hours start at exactly 3600 and days at exactly 86400. An end
    /// before the start gives zero instead of a wrapped unsigned difference.
    /// </summary>
    [Theory]
    [InlineData(1060u, 1000u, "S60")]
    [InlineData(1061u, 1000u, "M1")]
    [InlineData(4600u, 1000u, "H1")]
    [InlineData(87400u, 1000u, "D1")]
    [InlineData(900u, 1000u, "S0")]
    public void HumanTimeChoosesTheUnit(uint end, uint start, string text)
    {
        // Each unit gets its own letter, so the expected text proves both the chosen unit and the
        // number.
        m_host.Language("SecondFormat,S{0}\nMinuteFormat,M{0}\nHourFormat,H{0}\nDayFormat,D{0}\n");
        Assert.Equal(text, XUtils.FormatTimeWithHumanity(end, start));
    }

    /// <summary>
    /// Here a begun unit is rounded up and a unit is used only above its full length: 86401 seconds
    /// are D2, 86400 are D1, and 86399 fall to hours, where 23.99 becomes H24. In the same way 61
    /// seconds are M2 but 60 stay S60.
    /// </summary>
    [Theory]
    [InlineData(1000u + 172800u, "D2")]
    [InlineData(1000u + 172799u, "D2")]
    [InlineData(1000u + 86401u, "D2")]
    [InlineData(1000u + 86400u, "D1")]
    [InlineData(1000u + 86399u, "H24")]
    [InlineData(1000u + 3601u, "H2")]
    [InlineData(1000u + 61u, "M2")]
    [InlineData(1000u + 60u, "S60")]
    [InlineData(900u, "S0")]
    public void TimeLeftCountsABegunUnitWhole(uint end, string text)
    {
        m_host.Language("SecondFormat,S{0}\nMinuteFormat,M{0}\nHourFormat,H{0}\nDayFormat,D{0}\n");
        Assert.Equal(text, XUtils.FormatTimeLeft(end, 1000));
    }

    /// <summary>
    /// The rows sit mostly at the edges of the ranges, such as 7 and 8 for question types, or 22
    /// and 23 for classic games. They are plain numbers because a cast to an enum is not checked,
    /// so values without a named member can be tried too.
    /// </summary>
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

    /// <summary>
    /// Only the name of this type matters, so it needs no members.
    /// </summary>
    private sealed class AnswerGameClassicRequest
    {
    }

    [Fact]
    public void NetNameDropsRequest()
    {
        Assert.Equal("AnswerGameClassic", XUtil.GetNetName<AnswerGameClassicRequest>());
        Assert.Equal("GuestLogin", XUtil.GetNetName<GuestLoginRequest>());
        // A name without the "Request" ending comes back unchanged.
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
    public void RealtimeCountsWholeSecondsOfTheLocalClockFromTheFirstCall()
    {
        m_host.Engine.Clock.Advance(0.4);
        // The first call sets the zero point, so the 0.4 seconds before it are not counted.
        Assert.Equal(0, XUtil.GetRealtimeSinceStartup());
        m_host.Engine.Clock.Advance(61.7);
        // The 61.7 seconds since the first call give 62, so the elapsed time is not simply cut
        // down to 61.
        Assert.Equal(62, XUtil.GetRealtimeSinceStartup());
        // The device's date moved back: the count follows the local clock.
        m_host.Engine.Clock.SetWallClock(new DateTime(2026, 1, 1, 11, 59, 0));
        Assert.Equal(-60, XUtil.GetRealtimeSinceStartup());
    }

    [Fact]
    public void TimestampIsUnixSeconds()
    {
        m_host.Engine.Clock.SetWallClock(new DateTime(2001, 9, 9, 1, 46, 40));
        // This moment read as UTC is exactly 1,000,000,000 seconds after the start of 1970, so any
        // zone offset added to the wall clock would fail the test.
        Assert.Equal(1_000_000_000u, XUtil.GetTimestamp());
    }

    /// <summary>
    /// The rows fit a factor that is the larger of 750 / width and 1334 / height. For 1500 x 2000
    /// that is 0.667 over 0.5, so 200 pixels become 133.4; for 1500 x 4000 it is 0.5 over 0.3335,
    /// so 300 become 150.
    /// </summary>
    [Theory]
    [InlineData(750f, 1334f, 300f, 300f)]
    [InlineData(1500f, 2000f, 200f, 133.4f)]
    [InlineData(1500f, 4000f, 300f, 150f)]
    public void ScreenPixelsBecomeLayoutUnits(float width, float height, float pixels, float units)
    {
        m_host.Engine.Scene.ScreenPixels = new System.Numerics.Vector2(width, height);
        Assert.Equal(units, XUtil.GetRealScreenSize(pixels), 3);
    }

    [Fact]
    public void SoundRequestFollowsTheSoundSwitch()
    {
        var played = new List<object?[]>();
        XGame.RegisterModel<XGameModel>();
        // Both arguments are recorded, so a call without the second one shows up as null and can
        // be told from an explicit true.
        XGame.RegisterEvent("PlayMusic", p => played.Add(new[] { p.GetArgv(0), p.GetArgv(1) }));

        XUtil.OnPlaySound("ButtonClick");
        XUtil.OnPlaySound("Win", true);
        // Switched off after two sounds have played, which shows that a change takes effect
        // without registering the model again.
        m_host.Engine.Scene.Preferences.SetInt("SoundStatus", 0);
        XUtil.OnPlaySound("ButtonClick");

        Assert.Equal(new[] { new object?[] { "ButtonClick", null }, new object?[] { "Win", true } }, played);
    }

    private sealed class RecordingAndroid : IAndroidSide
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// The boxed 3 lets the generic call be checked for handing the result back as an int.
        /// CallInstance throws instead, to drive the failure path.
        /// </summary>
        public object? CallActivity(string methodName, object?[] args) { Calls.Add(methodName + ":" + string.Join(",", args)); return 3; }
        public object? CallInstance(string className, string methodName, object?[] args) => throw new InvalidOperationException("no push");
    }

    [Fact]
    public void AndroidCallsReachTheSideOrAreLoggedAndIgnored()
    {
        // No Android side is set yet, so the call must end in a logged error and not in an
        // exception.
        XUtil.CallAndroidActivityFunc("login", "a");
        Assert.Contains(m_host.Log.Errors, line => line.Contains(":CallAndroidActivityFunc Error! login, "));

        var android = new RecordingAndroid();
        XUtil.AndroidSide = android;
        XUtil.CallAndroidActivityFunc("shareLink", "t", 1);
        Assert.Equal(3, XUtil.CallAndroidActivityFunc<int>("x"));
        XUtil.CallAndroidInstanceFunc("com.quibolet.util.XJPush", "initPush");
        // The side throws here; the caller gets default(int), which is 0, and the exception goes
        // no further than the log.
        Assert.Equal(0, XUtil.CallAndroidInstanceFunc<int>("com.quibolet.util.XJPush", "count"));

        Assert.Equal(new[] { "shareLink:t,1", "x:" }, android.Calls);
        Assert.Contains(m_host.Log.Errors, line => line.Contains(":CallAndroidInstanceFun Error! com.quibolet.util.XJPush, initPush, "));
        Assert.Contains(m_host.Log.Errors, line => line.Contains(":CallAndroidInstanceFun<T> Error com.quibolet.util.XJPush, count,! "));
    }

    /// <summary>
    /// The width is divided by the width of one underscore and rounded half to even, so 2.5 gives 2
    /// and 3.5 gives 4. The result is at least 1, even for zero width.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(0.4f, 1)]
    [InlineData(0f, 1)]
    public void UnderlineHoldsTheRoundedNumberOfUnderscores(float widthInUnderscores, int count) =>
        Assert.Equal(count, XTextUtils.UnderscoreCount(widthInUnderscores * 10f, 10f));

    [Fact]
    public void StringToDictKeepsTheFirstValueAndRejectsBrokenItems()
    {
        // The empty item between the two semicolons is skipped, and the later "a:3" does not
        // replace "a:1". An item without a colon fails the whole text, which the message quotes in
        // full.
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }, XUtil.String2Dict("a:1;;b:2;a:3"));
        Assert.Equal("String2Dict : a:1;b error", Assert.Throws<XAssertException>(() => XUtil.String2Dict("a:1;b")).Message);
    }
}
