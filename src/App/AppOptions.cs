using System.Globalization;

namespace Quiz.App;

/// <summary>Command-line options of the game program.</summary>
public sealed class AppOptions
{
    /// <summary>Draw this many frames, then close (0: run until the window is closed).</summary>
    public int Frames { get; private set; }

    /// <summary>Where to save a PNG of the last frame of a counted run.</summary>
    public string? ScreenshotPath { get; private set; }

    public int Width { get; private set; } = 562;
    public int Height { get; private set; } = 1000;

    /// <summary>Use the servers at this configuration address instead of starting our own.</summary>
    public string? ServerAddress { get; private set; }

    /// <summary>Run the demo scene (a few pictures, a title and a button) instead of the game: a fixed
    /// screen for the window tests.</summary>
    public bool Demo { get; private set; }

    /// <summary>Run the game with the developer harness over it (docs/developer-scene.md).</summary>
    public bool DevScene { get; private set; }

    /// <summary>The persistent data folder (preferences, saved games); default: the user's data folder.</summary>
    public string? DataFolder { get; private set; }

    public const string Usage =
        "Usage: Quiz.App [--frames N] [--screenshot FILE.png] [--size WIDTHxHEIGHT] [--server HOST:PORT] [--data FOLDER] [--demo] [--dev-scene]";

    /// <summary>Reads the arguments; throws <see cref="ArgumentException"/> naming the argument that is wrong.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var options = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{name} needs a value");
            switch (name)
            {
                case "--frames":
                    options.Frames = PositiveInt(name, Value());
                    break;
                case "--screenshot":
                    options.ScreenshotPath = Path.GetFullPath(Value());
                    break;
                case "--size":
                    {
                        var text = Value();
                        var parts = text.Split('x');
                        if (parts.Length != 2)
                            throw new ArgumentException($"--size: '{text}' is not WIDTHxHEIGHT");
                        options.Width = PositiveInt(name, parts[0]);
                        options.Height = PositiveInt(name, parts[1]);
                        break;
                    }
                case "--demo":
                    options.Demo = true;
                    break;
                case "--dev-scene":
                    options.DevScene = true;
                    break;
                case "--data":
                    options.DataFolder = Path.GetFullPath(Value());
                    break;
                case "--server":
                    options.ServerAddress = Value();
                    break;
                default:
                    throw new ArgumentException($"unknown argument '{name}'");
            }
        }
        if (options.ScreenshotPath != null && options.Frames == 0)
            options.Frames = 1;
        return options;
    }

    private static int PositiveInt(string name, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value > 0 && value <= 100_000
            ? value
            : throw new ArgumentException($"{name}: '{text}' is not a whole number from 1 to 100000");
}
