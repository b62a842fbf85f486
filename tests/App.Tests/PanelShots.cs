using System.Diagnostics;
using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Quiz.Engine;
using Quiz.Engine.Desktop;
using StbImageSharp;
using Color = Microsoft.Xna.Framework.Color;

namespace Quiz.App.Tests;

/// <summary>
/// The one way screenshot tests draw: a fresh headless client set up here, its canvas drawn off screen at
/// the design size in the shared hidden window, each picture kept under the run's own output folder.
/// </summary>
internal static class PanelShots
{
    public const int Width = 750, Height = 1334;
    public const uint MyId = 1001;
    public const uint RivalId = 2002;
    public const uint Now = 1_700_000_000;

    /// <summary>Where the pictures are left to look at: beside the test run's own output.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "screens");

    public static string PathOf(string name) => Path.Combine(Folder, name + ".png");

    /// <param name="name">The picture's file name, also kept in the folder named by <paramref name="keepVariable"/> when set.</param>
    /// <param name="show">Sets up the client and opens what is drawn.</param>
    /// <param name="settle">Lets the screen settle before drawing; 1.5 seconds when not given.</param>
    public static ImageResult Shoot(string keepVariable, string name, Action<HeadlessHost> show, Action<HeadlessHost>? settle = null,
        Vector2? screenPixels = null)
    {
        var shot = Draw((host, capture) =>
        {
            show(host);
            if (settle != null)
                settle(host);
            else
                host.StepSeconds(1.5f);
            host.AssertNoErrors();
            return capture();
        }, screenPixels);
        var png = Save(shot, name);
        var keep = Environment.GetEnvironmentVariable(keepVariable);
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.WriteAllBytes(Path.Combine(keep, name + ".png"), png);
        }
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        return image;
    }

    /// <summary>
    /// Runs <paramref name="work"/> in the shared hidden window over a fresh client; its second argument draws
    /// the canvas as it stands, as often as the work needs.
    /// </summary>
    public static T Draw<T>(Func<HeadlessHost, Func<Screenshot>, T> work, Vector2? screenPixels = null) =>
        DrawingWindow.Shared.Run(device => Draw(device, work, screenPixels));

    /// <summary>The same on a graphics device of the caller's own (a drawing process of its own).</summary>
    public static T Draw<T>(GraphicsDevice device, Func<HeadlessHost, Func<Screenshot>, T> work, Vector2? screenPixels = null)
    {
        var resources = ClientState.ResourceRoot ?? throw new DirectoryNotFoundException("client resources are not beside the tests");
        XGame.ResetForTests();
        XLog.Console = new SilentConsole();
        using var host = new HeadlessHost(resources, screenPixels);
        using var camera = new ShotCamera(device);
        try
        {
            XGame.Scene = host.Scene;
            return work(host, () => camera.Capture(host));
        }
        finally
        {
            XGame.ResetForTests();
        }
    }

    /// <summary>A camera on the shared hidden window, for a test that starts its clients itself.</summary>
    public static T WithCamera<T>(Func<ShotCamera, T> work) =>
        DrawingWindow.Shared.Run(device =>
        {
            using var camera = new ShotCamera(device);
            return work(camera);
        });

    /// <summary>Keeps the picture under <see cref="Folder"/>; returns its PNG bytes.</summary>
    public static byte[] Save(Screenshot shot, string name) => Save(shot.EncodePng(), name);

    public static byte[] Save(byte[] png, string name)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(PathOf(name), png);
        return png;
    }

    /// <summary>
    /// Runs a drawing program of this run's output (the window library takes one thread for all windows of a
    /// process, so a window of its own needs a process of its own) and waits for it to end well.
    /// </summary>
    public static void RunDrawingProcess(string dll, TimeSpan timeout, string what, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.Environment["ALSOFT_DRIVERS"] = "null";
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{what} did not end within {timeout.TotalSeconds:0} s");
        }
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {stderr.Result}");
    }

    /// <summary>
    /// Chinese, storage, the picture manager, the user interface with these panels and every game-state
    /// model; the server clock at <see cref="Now"/> and, when given, the player logged in.
    /// </summary>
    public static void SetUpClient(RoleInfo? role, params string[] panels)
    {
        var language = XGame.Facade.RegisterManager<XIl8NManager>();
        language.DefaultLanguage = ELanguage.Chinese;
        language.AddSupport(ELanguage.Chinese);
        XGame.Facade.RegisterManager<XStorageManager>();
        XGame.Facade.RegisterManager<XResourcesUtils>();
        XGame.Facade.RegisterManager<XUIManager>();
        foreach (var panel in panels)
            XUIInfo.RegisterInfo("Panels/" + panel);
        XGameStateModels.Register();
        LogIn(role);
    }

    /// <summary>Every manager, model and panel as the start-up command registers them, in Chinese; the player logged in.</summary>
    public static void StartUp(RoleInfo role)
    {
        XGame.InitManager();
        foreach (var manager in XStartCommand.ResourceManagers)
            manager.Register();
        XGame.Il18Manager.DefaultLanguage = ELanguage.Chinese;
        XGame.Il18Manager.AddSupport(ELanguage.Chinese);
        foreach (var model in XStartCommand.Models)
            model.Register();
        foreach (var panel in XStartCommand.Panels)
            XUIInfo.RegisterInfo(XStartCommand.PanelFolder + panel);
        LogIn(role);
    }

    /// <summary>The lobby's deep blue behind panels that are seen over it.</summary>
    public static void Backdrop(HeadlessHost host)
    {
        var backdrop = new GameObject("Backdrop", host.Canvas);
        backdrop.RectTransform.Stretch();
        backdrop.AddComponent<Image>().Color = new Quiz.Engine.Color(0x1E / 255f, 0x3A / 255f, 0x8A / 255f);
    }

    /// <summary>The player "小明", by default with 1280 gold, no diamonds and a bank of 100.</summary>
    public static RoleInfo Role(uint level = 6, uint maxLife = 5, uint gold = 1280, uint diamond = 0, RoleGameInfo? game = null, string slogan = "") => new()
    {
        Brief = new RoleBriefInfo { Id = MyId, Name = "小明", Level = level, Icon = "3", Slogan = slogan },
        Currency = new CurrencyInfo { Gold = gold, Diamond = diamond, Life = new LifeInfo { MaxLife = maxLife }, GoldBank = new GoldBank { MaxGold = 100, RestoreOneSeconds = 60 } },
        Game = game ?? new RoleGameInfo(),
    };

    public static int Count(Screenshot shot, int x0, int y0, int x1, int y1, Func<Color, bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (test(shot[x, y]))
                    n++;
            }
        }

        return n;
    }

    public static int Count(ImageResult image, int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (match(Pixel(image, x, y)))
                    n++;
            }
        }

        return n;
    }

    public static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static void LogIn(RoleInfo? role)
    {
        XGame.GetModel<XConfigModel>().Init(new ConfigInfo { ServerTimestamp = Now });
        if (role != null)
            XGame.GetModel<XRoleModel>().Init(role);
    }
}

/// <summary>Draws headless canvases off screen at the design size on one graphics device, as often as asked.</summary>
internal sealed class ShotCamera(GraphicsDevice device) : IDisposable
{
    private SceneRenderer? m_renderer;
    private QuadBatcher? m_batch;

    public Screenshot Capture(HeadlessHost host)
    {
        m_renderer ??= new SceneRenderer(device);
        m_batch ??= new QuadBatcher(device);
        var picture = OffscreenRenderer.Render(m_renderer, m_batch, host.Canvas, PanelShots.Width, PanelShots.Height);
        using var target = (RenderTarget2D)picture.HostTexture!;
        return Screenshot.Capture(target);
    }

    public void Dispose()
    {
        m_batch?.Dispose();
        m_renderer?.Dispose();
    }
}

/// <summary>A log that goes nowhere, for drawing tests.</summary>
internal sealed class SilentConsole : ILogConsole
{
    public void Log(string line, object? context) { }
    public void LogWarning(string line, object? context) { }
    public void LogError(string line, object? context) { }
}
