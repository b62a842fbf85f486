using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Quiz.Engine.Desktop.Tests;

/// <summary>
/// One small hidden game window per test run, owned by its own thread because the GL context
/// belongs to the thread that made it. Tests hand it work through <see cref="Run{T}"/>.
/// </summary>
public sealed class GraphicsThread : IDisposable
{
    private readonly Thread _thread;
    private readonly System.Collections.Concurrent.BlockingCollection<Action> _work = new();
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Exception? _startError;

    public GraphicsThread()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "graphics" };
        _thread.Start();
        if (!_ready.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the test window did not start within 60 s");
        if (_startError != null) throw new InvalidOperationException("the test window did not start", _startError);
    }

    public GraphicsDevice Device { get; private set; } = null!;

    public T Run<T>(Func<GraphicsDevice, T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try { done.SetResult(work(Device)); }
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
            _startError = e;
        }
        _ready.SetResult();
        try
        {
            if (_startError == null)
                foreach (var work in _work.GetConsumingEnumerable()) work();
        }
        finally
        {
            // A window that failed to start is closed too.
            game?.Dispose();
        }
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        // A thread still busy may yet read the queue.
        if (_thread.Join(TimeSpan.FromSeconds(10))) _work.Dispose();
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
