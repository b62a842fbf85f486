/*
 * Pins the form and the filtering of XLog lines: severity tag, clock time, frame number, message
 * and line break. The constructor steps the engine to a fixed frame, which makes the stamps
 * predictable. Debug and Info lines are captured together in Lines, while warnings and errors have
 * lists of their own.
 */
namespace Quiz.Client.Tests.Framework;

public sealed class LogTests : IDisposable
{
    private readonly ClientHost m_host = new();
    private LogCapture m_log => m_host.Log;

    public LogTests()
    {
        // The headless clock starts at 12:00:00; 512 frames of 1/60 s later it reads 12:00:08.
        m_host.Engine.Step(512);
    }

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void LineIsTagStampMessageAndLineBreakOnItsSeverity()
    {
        XLog.Warn("<UI>Push : {0}", "LoginPanel");
        // Without arguments the message is not formatted, so its braces stay as written.
        XLog.Debug("plain {not a placeholder}");
        XLog.Info("x");
        XLog.Error("e {0}", 1);

        Assert.Equal(new[] { "<WARN>-(12:00:08)-[512]:<UI>Push : LoginPanel\n" }, m_log.Warnings);
        Assert.Equal(new[] { "<DEBUG>-(12:00:08)-[512]:plain {not a placeholder}\n", "<INFO>-(12:00:08)-[512]:x\n" }, m_log.Lines);
        Assert.Equal(new[] { "<ERROR>-(12:00:08)-[512]:e 1\n" }, m_log.Errors);
    }

    [Fact]
    public void StampBelongsToTheMomentOfTheCall()
    {
        XLog.Info("a");
        // 572 frames at 60 per second are 9.53 s, and the stamp cuts the fraction: 12:00:09.
        m_host.Engine.Step(60);
        XLog.Info("b");
        Assert.Equal(new[] { "<INFO>-(12:00:08)-[512]:a\n", "<INFO>-(12:00:09)-[572]:b\n" }, m_log.Lines);
    }

    [Theory]
    [InlineData("{0} and {1}", "{0} and {1}")]
    [InlineData("stray { brace", "stray { brace")]
    [InlineData("{0}", "v")]
    public void BadFormatLogsTheRawMessage(string format, string written)
    {
        XLog.Error(format, "v");
        Assert.Equal("<ERROR>-(12:00:08)-[512]:" + written + "\n", Assert.Single(m_log.Errors));
        // When formatting fails, ParseMessage returns the format behind a marker, while the logged
        // line holds the bare format.
        Assert.Equal(written == format ? "<Parse Log Error> : " + format : written, XLog.ParseMessage(format, new object?[] { "v" }));
    }

    private sealed class FailingText
    {
        /// <summary>
        /// Throws something other than a format error, which logging must survive as well.
        /// </summary>
        public override string ToString() => throw new InvalidOperationException("no text");
    }

    [Fact]
    public void ValueWhoseTextFailsLogsTheRawMessage()
    {
        // The Canvas passed as first argument leaves no trace in the text of the line.
        XLog.Warn(m_host.Engine.Canvas, "value {0}", new FailingText());
        Assert.Equal("<WARN>-(12:00:08)-[512]:value {0}\n", Assert.Single(m_log.Warnings));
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
        // Still the one error from before; the second was dropped.
        Assert.Single(m_log.Errors);
        Assert.False(XLog.IsLog(XLog.LogType.Debug | XLog.LogType.Info));

        // Opening Info alone is enough, as IsLog asks whether any of the given levels is open.
        XLog.OpenLog(XLog.LogType.Info);
        Assert.True(XLog.IsLog(XLog.LogType.Debug | XLog.LogType.Info));
    }
}
