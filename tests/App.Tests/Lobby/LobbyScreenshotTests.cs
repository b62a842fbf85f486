using Quiz.Engine.Desktop;
using StbImageSharp;

namespace Quiz.App.Tests.Lobby;

/// <summary>
/// The lobby with games in every state drawn by the game's window under the test run's virtual display: one
/// shot at the top of the list, one scrolled to its end. The drawing runs in a process of its own, as the window
/// tests do, because the window library takes one thread for all windows of a process. Set QUIZ_KEEP_SHOTS to a
/// folder to keep the shots.
/// </summary>
public sealed class LobbyScreenshotTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("quiz-lobby-shot-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    private Task RunShots() =>
        Task.Run(() => PanelShots.RunDrawingProcess("Quiz.LobbyShot.dll", TimeSpan.FromSeconds(60), "the lobby drawing", m_folder));

    [Fact]
    public async Task TheLobbyWithGamesInEveryStateIsDrawnWhole()
    {
        await RunShots();
        var top = Path.Combine(m_folder, "lobby-top.png");
        var end = Path.Combine(m_folder, "lobby-end.png");
        Keep(top, end);

        var first = Read(top);
        var last = Read(end);
        var box = new Letterbox(first.Width, first.Height, 750, 1334);

        // Deep blue behind the list, white cards for the rows, the green new-game button, the navy bars.
        AssertColour(first, box, 20, 700, "list background", p => p.B > 120 && p.R < 90);
        AssertColour(first, box, 375, 104 + 147 + 85 + 70, "first game row", p => p.R > 240 && p.G > 240 && p.B > 240);
        AssertColour(first, box, 60, 104 + 100, "new-game button", p => p.G > 150 && p.R < 120 && p.B < 140);
        AssertColour(first, box, 20, 1334 - 20, "tab bar", p => p.B > 60 && p.R < 60);
        AssertColour(last, box, 375, 1334 - 104 - 15 - 60, "last finished row", p => p.R > 240 && p.G > 240 && p.B > 240);
    }

    [Fact]
    public async Task TheChallengeNamePopUpOpenedFromTheLobbyIsDrawnAndTheFrameIsNotBlank()
    {
        await RunShots();
        var file = Path.Combine(m_folder, "name-challenge.png");
        Keep(file);
        var shot = Read(file);
        var box = new Letterbox(shot.Width, shot.Height, 750, 1334);

        // Not a blank frame: many colours, and hardly any pixel black (the dim backdrop over the window's navy is not).
        var colours = new HashSet<int>();
        int black = 0;
        for (int i = 0; i < shot.Data.Length; i += 4)
        {
            colours.Add(shot.Data[i] << 16 | shot.Data[i + 1] << 8 | shot.Data[i + 2]);
            if (shot.Data[i] < 8 && shot.Data[i + 1] < 8 && shot.Data[i + 2] < 8)
                black++;
        }
        Assert.True(colours.Count > 500, $"only {colours.Count} colours in the frame");
        Assert.True(black < shot.Data.Length / 40, $"{black} black pixels");
        // The white card with its title, the challenge's picture and the green start button.
        AssertColour(shot, box, 375, 340, "the pop-up's card", p => p.R > 240 && p.G > 240 && p.B > 240);
        AssertColour(shot, box, 505, 900, "the start button", p => p.G > 150 && p.R < 120);
        AssertColour(shot, box, 20, 20, "the dim backdrop", p => p.B > p.R && p.B > 10);
    }

    [Fact]
    public async Task LongTextsStayInsideTheirPlacesInTheWindowAtItsStartingSize()
    {
        await Task.Run(() => PanelShots.RunDrawingProcess("Quiz.LobbyShot.dll", TimeSpan.FromSeconds(60), "the long texts drawing", m_folder, "--long"));
        string[] names = ["lobby-long-title-running", "lobby-long-title-finished", "name-challenge-typed", "slogan-four-lines", "question-balanced",
            "after-answer-long-author", "profile-long-social", "profile-long-perform"];
        var files = names.Select(n => Path.Combine(m_folder, n + ".png")).ToArray();
        Keep(files);
        var shots = names.Zip(files).ToDictionary(p => p.First, p => Read(p.Second));
        foreach (var shot in shots.Values)
            Assert.Equal((562, 1000), (shot.Width, shot.Height));
        static bool Ink((int R, int G, int B) p) => p.R < 120 && p.G < 120 && p.B < 140;

        // A 30-character title shows in its row and stops short of the countdown and the score.
        Assert.True(Count(shots["lobby-long-title-running"], 140, 375, 355, 400, Ink) > 300, "no running title");
        Assert.Equal(0, Count(shots["lobby-long-title-running"], 362, 372, 398, 400, Ink));
        Assert.True(Count(shots["lobby-long-title-finished"], 140, 822, 355, 848, Ink) > 300, "no finished title");
        Assert.Equal(0, Count(shots["lobby-long-title-finished"], 362, 820, 520, 850, Ink));

        // The typed title stays inside the field, its end and the caret at the field's right.
        var named = shots["name-challenge-typed"];
        Assert.True(Count(named, 440, 535, 470, 570, Ink) > 40, "the end of the title or the caret");
        Assert.Equal(0, Count(named, 486, 520, 520, 585, Ink));
        Assert.Equal(0, Count(named, 42, 520, 78, 585, Ink));

        // Four lines of slogan: nothing drawn below the field's border, above the save button.
        var slogan = shots["slogan-four-lines"];
        Assert.True(Count(slogan, 75, 230, 470, 345, Ink) > 1000, "no slogan");
        Assert.Equal(0, Count(slogan, 70, 354, 490, 366, Ink));

        // The author of 12 characters on one line short of the follow button, the slogan of 50 on two lines
        // under it, both inside the author's card.
        static bool White((int R, int G, int B) p) => p.R > 220 && p.G > 220 && p.B > 220;
        static bool Pale((int R, int G, int B) p) => p.R > 140 && p.G > 160 && p.B > 200 && p.B - p.R > 25;
        var author = shots["after-answer-long-author"];
        Assert.True(Count(author, 190, 558, 400, 590, White) > 300, "no author name");
        Assert.Equal(0, Count(author, 130, 590, 400, 646, White));
        Assert.Equal(0, Count(author, 404, 574, 426, 618, White));
        Assert.True(Count(author, 130, 592, 400, 644, Pale) > 500, "no slogan");
        Assert.Equal(0, Count(author, 130, 648, 400, 658, Pale));

        // The profile's head: the long name on its one line above the slogan, the slogan's two lines above the
        // counts; each friend's name on one line short of the row's button.
        static bool Dark((int R, int G, int B) p) => p.R < 80 && p.G < 90 && p.B < 120;
        static bool Grey((int R, int G, int B) p) => Math.Abs(p.R - 0x6B) < 30 && Math.Abs(p.G - 0x78) < 30 && Math.Abs(p.B - 0x93) < 30 && p.B > p.R + 10;
        var social = shots["profile-long-social"];
        Assert.True(Count(social, 150, 115, 392, 150, Dark) > 500, "no name on the head");
        Assert.Equal(0, Count(social, 150, 152, 392, 215, Dark));
        Assert.True(Count(social, 150, 152, 392, 208, Grey) > 400, "no slogan on the head");
        Assert.Equal(0, Count(social, 150, 208, 392, 224, Grey));
        for (int row = 0; row < 3; row++)
        {
            int centre = 464 + row * 103;
            Assert.True(Count(social, 130, centre - 14, 380, centre + 14, Dark) > 300, $"no name in friend row {row}");
            Assert.Equal(0, Count(social, 130, centre - 45, 380, centre - 16, Dark) + Count(social, 130, centre + 16, 380, centre + 45, Dark));
            Assert.Equal(0, Count(social, 380, centre - 30, 397, centre + 30, Dark));
        }
        Assert.True(Count(shots["profile-long-perform"], 20, 615, 540, 660, Dark) > 300, "no challenge count on the performance page");
    }

    private static int Count(ImageResult image, int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                int i = (y * image.Width + x) * 4;
                if (match((image.Data[i], image.Data[i + 1], image.Data[i + 2])))
                    n++;
            }
        }

        return n;
    }

    private static void Keep(params string[] files)
    {
        var keep = Environment.GetEnvironmentVariable("QUIZ_KEEP_SHOTS");
        foreach (var file in files)
        {
            var png = PanelShots.Save(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file));
            if (string.IsNullOrEmpty(keep))
                continue;
            Directory.CreateDirectory(keep);
            File.WriteAllBytes(Path.Combine(keep, Path.GetFileName(file)), png);
        }
    }

    private static ImageResult Read(string file)
    {
        Assert.True(File.Exists(file), $"no screenshot at {file}");
        return ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
    }

    // A design point (x from the left, y from the top) must have a colour of the kind the look asks for.
    private static void AssertColour(ImageResult image, Letterbox box, float x, float y, string what, Func<(int R, int G, int B), bool> ok)
    {
        var p = box.ToWindow(x, y);
        int i = ((int)p.Y * image.Width + (int)p.X) * 4;
        var pixel = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        Assert.True(ok(pixel), $"{what} at ({x}, {y}) is {pixel}");
    }
}
