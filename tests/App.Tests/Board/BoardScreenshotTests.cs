using Com.Quibolet.Message;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Quiz.App.Tests.PhoneSide;
using Quiz.Client;
using Quiz.Engine.Desktop;
using Quiz.Engine.Testing;
using StbImageSharp;

namespace Quiz.App.Tests.Board;

/// <summary>The board of a game in progress, drawn by the window's renderer under the virtual display.</summary>
[Collection(ClientState.Name)]
public sealed class BoardScreenshotTests
{
    private const uint MyId = 1001;
    private const uint RivalId = 2002;
    private const uint GameId = 9;

    /// <summary>Set to a file path to keep the picture for a look.</summary>
    public const string KeepVariable = "QUIZ_BOARD_SHOT";

    [Fact]
    public void The_board_mid_game_shows_both_players_the_crown_bar_and_the_coloured_wheel()
    {
        var resources = ClientState.ResourceRoot ?? throw new DirectoryNotFoundException("client resources are not beside the tests");
        using var graphics = new GraphicsThread();
        var png = graphics.Run(device =>
        {
            XGame.ResetForTests();
            XLog.Console = new SilentConsole();
            using var host = new HeadlessHost(resources);
            try
            {
                XGame.Scene = host.Scene;
                SetUpClient();
                var bundle = XBundle.Create();
                bundle.SetUint("GameId", GameId);
                XGame.UIManager!.Push(XGamePlayPanel.PanelName, bundle);
                host.StepSeconds(1.2f);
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
        var keep = Environment.GetEnvironmentVariable(KeepVariable);
        if (!string.IsNullOrEmpty(keep))
            File.WriteAllBytes(keep, png);

        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);
        Assert.Equal((750, 1334), (image.Width, image.Height));
        // Deep blue background at the side, a white player card, dark ink of the names on it.
        var side = Pixel(image, 12, 700);
        Assert.True(side.B > 100 && side.R < 90, $"background {side}");
        var card = Pixel(image, 375, 170);
        Assert.True(card.R > 220 && card.G > 220 && card.B > 220, $"player card {card}");
        Assert.True(Count(image, 150, 295, 620, 335, p => p.R < 90 && p.G < 90 && p.B < 120) > 150, "the names are drawn");
        // Two of the three crown segments are gold, the third is still empty.
        Assert.True(Count(image, 195, 458, 330, 482, Gold) > 1500, "first segment filled");
        Assert.True(Count(image, 500, 458, 640, 482, Gold) < 300, "third segment empty");
        // The wheel shows all seven category colours around its hub.
        foreach (var (name, colour) in Categories)
            Assert.True(Count(image, 75, 580, 675, 1180, p => Near(p, colour)) > 2000, $"the {name} sector is drawn");
    }

    private static readonly (string Name, (int R, int G, int B) Colour)[] Categories =
    [
        ("entertainment", (0xE8, 0x4E, 0x8A)), ("history", (0xF2, 0xB3, 0x3D)), ("geography", (0x3D, 0x8F, 0xE0)),
        ("sports", (0xF0, 0x7A, 0x2E)), ("science", (0x4C, 0xB8, 0x60)), ("art", (0xD9, 0x43, 0x3B)), ("crown", (0x8E, 0x5B, 0xD6)),
    ];

    private static bool Gold((int R, int G, int B) p) => p.R > 200 && p.G > 140 && p.B < 110;

    private static bool Near((int R, int G, int B) p, (int R, int G, int B) c) =>
        Math.Abs(p.R - c.R) < 40 && Math.Abs(p.G - c.G) < 40 && Math.Abs(p.B - c.B) < 40;

    private static int Count(ImageResult image, int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (match(Pixel(image, x, y)))
                    n++;
        return n;
    }

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static void SetUpClient()
    {
        var language = XGame.Facade.RegisterManager<XIl8NManager>();
        language.DefaultLanguage = ELanguage.Chinese;
        language.AddSupport(ELanguage.Chinese);
        XGame.Facade.RegisterManager<XStorageManager>();
        XGame.Facade.RegisterManager<XResourcesUtils>();
        XGame.Facade.RegisterManager<XUIManager>();
        XUIInfo.RegisterInfo("Panels/" + XGamePlayPanel.PanelName);
        XGameStateModels.Register();
        XGame.GetModel<XConfigModel>().Init(new ConfigInfo { ServerTimestamp = 1_700_000_000 });
        XGame.GetModel<XRoleModel>().Init(new RoleInfo
        {
            Brief = new RoleBriefInfo { Id = MyId, Name = "小明", Level = 6, Icon = "3" },
            Currency = new CurrencyInfo { Gold = 1280, Life = new LifeInfo { MaxLife = 5 }, GoldBank = new GoldBank { MaxGold = 100, RestoreOneSeconds = 60 } },
            Game = new RoleGameInfo(),
        });
        var game = new GameListInfo
        {
            GameId = GameId,
            GameListType = EGameType.GameListTurnMe,
            GameType = EGameType.GameClassicFrined,
            CreateRoleName = "小明",
            CreateTimestamp = 1_700_000_000 - 600,
            EndTimestamp = 1_700_000_000 + 86400,
            BriefInfos = { new RoleBriefInfo { Id = RivalId, Name = "王小红", Level = 8, Icon = "7" } },
            ClassicInfo = new GameClassicInfo
            {
                Info1 = new GameClassicItemInfo { RoleId = MyId, CollectQuestionTypes = { EGameType.QuestionTypeHistory, EGameType.QuestionTypeScience } },
                Info2 = new GameClassicItemInfo { RoleId = RivalId, CollectQuestionTypes = { EGameType.QuestionTypeArt } },
                RoundCount = 8,
                CrownCount = 2,
                QuestionInfo = new ClassicQuestionInfo
                {
                    QuestionType = EGameType.QuestionTypeSports,
                    Questions =
                    {
                        new QuestionInfo
                        {
                            Id = 91, QuestionType = EGameType.QuestionTypeSports, Title = "足球比赛每队上场几人？",
                            Option = { "11", "10", "9", "12" }, CorrectCode = XAnswerCode.For(91, 0),
                        },
                    },
                },
            },
        };
        XGame.GetModel<XGameListModel>().Init([game]);
    }

    private sealed class SilentConsole : ILogConsole
    {
        public void Log(string line, object? context) { }
        public void LogWarning(string line, object? context) { }
        public void LogError(string line, object? context) { }
    }

    /// <summary>A hidden MonoGame window whose device draws on its own thread.</summary>
    private sealed class GraphicsThread : IDisposable
    {
        private readonly Thread m_thread;
        private readonly System.Collections.Concurrent.BlockingCollection<Action> m_work = new();
        private readonly TaskCompletionSource m_ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private GraphicsDevice? m_device;
        private Exception? m_startError;

        public GraphicsThread()
        {
            m_thread = new Thread(Loop) { IsBackground = true, Name = "board drawing" };
            m_thread.Start();
            if (!m_ready.Task.Wait(TimeSpan.FromSeconds(60)))
                throw new TimeoutException("the hidden window did not start within 60 s");
            if (m_startError != null)
                throw new InvalidOperationException("the hidden window did not start", m_startError);
        }

        public T Run<T>(Func<GraphicsDevice, T> work)
        {
            var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
            m_work.Add(() =>
            {
                try { done.SetResult(work(m_device!)); }
                catch (Exception e) { done.SetException(e); }
            });
            return done.Task.GetAwaiter().GetResult();
        }

        public void Dispose()
        {
            m_work.CompleteAdding();
            m_thread.Join(TimeSpan.FromSeconds(10));
        }

        private void Loop()
        {
            Game? game = null;
            try
            {
                game = new Blank();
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
            game?.Dispose();
        }

        private sealed class Blank : Game
        {
            public Blank() => _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 64, PreferredBackBufferHeight = 64 };
        }
    }
}
