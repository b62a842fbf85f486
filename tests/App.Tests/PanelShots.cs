using Microsoft.Xna.Framework.Graphics;
using Quiz.App.Tests.PhoneSide;
using Quiz.Client;
using Quiz.Engine.Desktop;
using Quiz.Engine.Testing;
using StbImageSharp;

namespace Quiz.App.Tests;

/// <summary>Draws a headless client's screen off screen in the shared hidden window, at the design size.</summary>
internal static class PanelShots
{
    /// <param name="name">The picture's file name, kept in the folder named by <paramref name="keepVariable"/> when set.</param>
    /// <param name="show">Sets up the client and opens what is drawn.</param>
    /// <param name="settle">Lets the screen settle before drawing; 1.5 seconds when not given.</param>
    public static ImageResult Shoot(string keepVariable, string name, Action<HeadlessHost> show, Action<HeadlessHost>? settle = null)
    {
        var resources = ClientState.ResourceRoot ?? throw new DirectoryNotFoundException("client resources are not beside the tests");
        var png = DrawingWindow.Shared.Run(device =>
        {
            XGame.ResetForTests();
            XLog.Console = new SilentConsole();
            using var host = new HeadlessHost(resources);
            try
            {
                XGame.Scene = host.Scene;
                show(host);
                if (settle != null) settle(host);
                else host.StepSeconds(1.5f);
                host.AssertNoErrors();

                using var renderer = new SceneRenderer(device);
                using var batch = new QuadBatcher(device);
                var picture = OffscreenRenderer.Render(renderer, batch, host.Canvas, 750, 1334);
                using var texture = (Texture2D)picture.HostTexture!;
                using var stream = new MemoryStream();
                texture.SaveAsPng(stream, texture.Width, texture.Height);
                return stream.ToArray();
            }
            finally
            {
                XGame.ResetForTests();
            }
        });
        var keep = Environment.GetEnvironmentVariable(keepVariable);
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.WriteAllBytes(Path.Combine(keep, name + ".png"), png);
        }
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);
        Assert.Equal((750, 1334), (image.Width, image.Height));
        return image;
    }
}

/// <summary>A log that goes nowhere, for drawing tests.</summary>
internal sealed class SilentConsole : ILogConsole
{
    public void Log(string line, object? context) { }
    public void LogWarning(string line, object? context) { }
    public void LogError(string line, object? context) { }
}
