using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Quiz.App.Tests;

/// <summary>
/// The one hidden MonoGame window of the test run, shared by every drawing test: the framework ties GL
/// work to the first thread that makes a window, so a second window thread in the process cannot start.
/// Its own thread does the drawing; tests hand it work through <see cref="Run{T}"/>.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The one window lives as long as the test process; its thread reads the queue to the end.")]
public sealed class DrawingWindow
{
    private static readonly Lazy<DrawingWindow> s_shared = new(() => new DrawingWindow());

    private readonly System.Collections.Concurrent.BlockingCollection<Action> m_work = new();
    private readonly TaskCompletionSource m_ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Game? m_game;
    private GraphicsDevice? m_device;
    private Exception? m_startError;

    private DrawingWindow()
    {
        new Thread(Loop) { IsBackground = true, Name = "test drawing" }.Start();
        if (!m_ready.Task.Wait(TimeSpan.FromSeconds(60)))
            throw new TimeoutException("the hidden window did not start within 60 s");
    }

    public static DrawingWindow Shared => s_shared.Value;

    public T Run<T>(Func<GraphicsDevice, T> work)
    {
        if (m_startError != null)
            throw new InvalidOperationException("the hidden window did not start", m_startError);
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        m_work.Add(() =>
        {
            try
            {
                done.SetResult(work(m_device!));
            }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    private void Loop()
    {
        try
        {
            m_game = new HiddenGame();
            m_game.RunOneFrame();
            m_device = m_game.GraphicsDevice;
        }
        catch (Exception e)
        {
            m_startError = e;
        }
        m_ready.SetResult();
        if (m_startError == null)
        {
            foreach (var work in m_work.GetConsumingEnumerable())
                work();
        }
    }
}

/// <summary>A blank game whose small window only carries the graphics device.</summary>
internal sealed class HiddenGame : Game
{
    public HiddenGame() => _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 64, PreferredBackBufferHeight = 64 };
}
