namespace Quiz.Client.Tests.Framework;

public class LogTests
{
    private readonly LogCapture m_log = LogCapture.Install();

    public LogTests()
    {
        XLog.FrameCount = () => 512;
        XLog.Now = () => new DateTime(2026, 1, 2, 14, 3, 27);
    }

    [Fact]
    public void LineIsTagStampMessageAndLineBreakOnItsSeverity()
    {
        XLog.Warn("<UI>Push : {0}", "LoginPanel");
        XLog.Debug("plain {not a placeholder}");
        XLog.Info("x");
        XLog.Error("e {0}", 1);

        Assert.Equal(new[] { "<WARN>-(14:03:27)-[512]:<UI>Push : LoginPanel\n" }, m_log.Warnings);
        Assert.Equal(new[] { "<DEBUG>-(14:03:27)-[512]:plain {not a placeholder}\n", "<INFO>-(14:03:27)-[512]:x\n" }, m_log.Lines);
        Assert.Equal(new[] { "<ERROR>-(14:03:27)-[512]:e 1\n" }, m_log.Errors);
    }

    [Fact]
    public void StampBelongsToTheMomentOfTheCall()
    {
        long frame = 1;
        XLog.FrameCount = () => frame;
        XLog.Info("a");
        frame = 2;
        XLog.Info("b");
        Assert.Equal(new[] { "<INFO>-(14:03:27)-[1]:a\n", "<INFO>-(14:03:27)-[2]:b\n" }, m_log.Lines);
    }

    [Theory]
    [InlineData("{0} and {1}", "{0} and {1}")]
    [InlineData("stray { brace", "stray { brace")]
    [InlineData("{0}", "v")]
    public void BadFormatLogsTheRawMessage(string format, string written)
    {
        XLog.Error(format, "v");
        Assert.Equal("<ERROR>-(14:03:27)-[512]:" + written + "\n", Assert.Single(m_log.Errors));
        Assert.Equal(written == format ? "<Parse Log Error> : " + format : written, XLog.ParseMessage(format, new object?[] { "v" }));
    }

    [Fact]
    public void FilterSwitchesLevelsOffAndOn()
    {
        XLog.CloseLog(XLog.LogType.Warn);
        XLog.Debug("d");
        XLog.Info("i");
        XLog.Warn("w");
        XLog.Error("e");
        Assert.Equal(2, m_log.Lines.Count);
        Assert.Empty(m_log.Warnings);
        Assert.Single(m_log.Errors);

        XLog.CloseLog(XLog.LogType.All);
        XLog.Error("e");
        Assert.Single(m_log.Errors);
        Assert.False(XLog.IsLog(XLog.LogType.Debug | XLog.LogType.Info));

        XLog.OpenLog(XLog.LogType.Info);
        Assert.True(XLog.IsLog(XLog.LogType.Debug | XLog.LogType.Info));
    }
}
