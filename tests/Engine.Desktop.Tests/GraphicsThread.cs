using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Quiz.Engine.Desktop.Tests;

/// <summary>
/// One small hidden game window per test run, owned by its own thread because the GL context
/// belongs to the thread that made it. Tests hand it work through <see cref="Run{T}"/>.
/// </summary>
public sealed class GraphicsThread : IDisposable
{
    private readonly Thread m_thread;
    private readonly System.Collections.Concurrent.BlockingCollection<Action> m_work = new();
    private readonly TaskCompletionSource m_ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Exception? m_startError;

    public GraphicsThread()
    {
        m_thread = new Thread(Loop) { IsBackground = true, Name = "graphics" };
        m_thread.Start();
        if (!m_ready.Task.Wait(TimeSpan.FromSeconds(60)))
            throw new TimeoutException("the test window did not start within 60 s");
        if (m_startError != null)
            throw new InvalidOperationException("the test window did not start", m_startError);
    }

    public GraphicsDevice Device { get; private set; } = null!;

    public T Run<T>(Func<GraphicsDevice, T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        m_work.Add(() =>
        {
            try
            {
                done.SetResult(work(Device));
            }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Run(Action<GraphicsDevice> work) => Run(device => { work(device); return 0; });

    private void Loop()
    {
        HiddenGame? game = null;
        try
        {
            game = new HiddenGame();
            game.RunOneFrame();
            Device = game.GraphicsDevice;
        }
        catch (Exception e)
        {
            m_startError = e;
        }
        m_ready.SetResult();
        try
        {
            if (m_startError == null)
            {
                foreach (var work in m_work.GetConsumingEnumerable())
                    work();
            }
        }
        finally
        {
            // A window that failed to start is closed too.
            game?.Dispose();
        }
    }

    public void Dispose()
    {
        m_work.CompleteAdding();
        // A thread still busy may yet read the queue.
        if (m_thread.Join(TimeSpan.FromSeconds(10)))
            m_work.Dispose();
    }

    private sealed class HiddenGame : Game
    {
        public HiddenGame()
        {
            // Half the design size, so that the window's own drawing path can be checked pixel by pixel.
            _ = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = 375,
                PreferredBackBufferHeight = 667,
                PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
            };
        }
    }
}

[CollectionDefinition(Name)]
public sealed class GraphicsCollection : ICollectionFixture<GraphicsThread>
{
    public const string Name = "graphics";
}
