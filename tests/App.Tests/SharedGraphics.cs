using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Quiz.App.Tests;

/// <summary>
/// The one hidden MonoGame window of the test process, drawing on its own thread. MonoGame keeps the thread
/// of the first game as its UI thread for the whole process, so every off-screen drawing test shares this one
/// instead of starting its own window.
/// </summary>
public sealed class SharedGraphics
{
    private static readonly Lazy<SharedGraphics> s_instance = new(() => new SharedGraphics(), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly System.Collections.Concurrent.BlockingCollection<Action> m_work = new();
    private readonly TaskCompletionSource m_ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private GraphicsDevice? m_device;
    private Exception? m_startError;

    private SharedGraphics()
    {
        new Thread(Loop) { IsBackground = true, Name = "test drawing" }.Start();
        if (!m_ready.Task.Wait(TimeSpan.FromSeconds(60)))
            throw new TimeoutException("the hidden window did not start within 60 s");
    }

    public static SharedGraphics Instance => s_instance.Value;

    /// <summary>Runs the work on the drawing thread with its device and returns its result.</summary>
    public T Run<T>(Func<GraphicsDevice, T> work)
    {
        if (m_startError != null)
            throw new InvalidOperationException("the hidden window did not start", m_startError);
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        m_work.Add(() =>
        {
            try { done.SetResult(work(m_device!)); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    private void Loop()
    {
        try
        {
            var game = new Blank();
            game.RunOneFrame();
            m_device = game.GraphicsDevice;
        }
        catch (Exception e)
        {
            m_startError = e;
        }
        m_ready.SetResult();
        if (m_startError == null)
            foreach (var work in m_work.GetConsumingEnumerable())
                work();
    }

    private sealed class Blank : Game
    {
        public Blank() => _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 64, PreferredBackBufferHeight = 64 };
    }
}
