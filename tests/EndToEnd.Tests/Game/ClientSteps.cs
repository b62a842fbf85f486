using System.Diagnostics;
using Quiz.Engine.Testing;

namespace Quiz.EndToEnd.Tests.Game;

/// <summary>Steps a headless client until a condition holds, and sends a command and waits for its reply.</summary>
public static class ClientSteps
{
    public static string Top => XGame.UIManager.Context.GetPeekContext()?.Name ?? "";

    public static void Until(HeadlessHost host, Func<bool> condition, string step, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"{step}: not reached within {seconds} s (top panel {Top}, errors: " +
                    string.Join("; ", host.Errors.Select(e => e.Message)) + ")");
            }

            host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Sends a command and waits until the busy overlay it raised has come down again.</summary>
    public static void Send<T>(HeadlessHost host, object body) where T : XCommand
    {
        var closed = false;
        XEventHandler onClose = _ => closed = true;
        XGame.RegisterEvent("CloseLoading", onClose);
        XGame.SendCommand<T>(body);
        Until(host, () => closed, typeof(T).Name + " reply");
        XGame.RemoveEvent("CloseLoading", onClose);
        host.Step(2);
    }
}
