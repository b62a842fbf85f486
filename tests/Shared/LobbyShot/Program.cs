using Com.Quibolet.Message;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Quiz.App;
using Quiz.Engine;
using Quiz.Engine.Desktop;

// Quiz.LobbyShot <folder>: the lobby, logged in, with games in every state, drawn by the game's window;
// saves lobby-top.png (the top of the list), lobby-end.png (scrolled to its end) and name-challenge.png (the
// challenge-name pop-up opened from the lobby, its field taking text) into the folder.

// Quiz.LobbyShot <folder> --idle SECONDS: the same lobby left alone in its window; after a settling second,
// prints the CPU seconds per wall second over the rest and the frames drawn and skipped.
// Quiz.LobbyShot --bare SECONDS: the same figure for a bare window that only clears and presents, the floor.

if (args.Length == 2 && args[0] == "--bare")
{
    using var bare = new BareWindow(double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
    bare.Run();
    return 0;
}
// Quiz.LobbyShot <folder> --long: long texts in the window at its starting size (562 x 1000):
// lobby-long-title-running.png and lobby-long-title-finished.png (30-character challenge titles in the running and
// finished sections), name-challenge-typed.png (30 characters
// typed into the naming pop-up, the caret after them), slogan-four-lines.png (the slogan editor holding four
// lines), question-balanced.png (a question that wraps, its lines shared evenly), after-answer-long-author.png
// (a question by an author with a 12-character name and a 50-character slogan), and the own profile with such a
// name and slogan on its social page among friends of 12-character names (profile-long-social.png) and on its
// performance page with large counts (profile-long-perform.png).
if (args.Length == 2 && args[1] == "--long")
    return LongTexts.Run(Path.GetFullPath(args[0]));
// Quiz.LobbyShot <folder> --wheel FRAMES: the wheel screen of the lobby's first game, drawn FRAMES times after a
// warm-up; prints the median and 95th percentile time of the drawing (walk, batches, submit).
// Quiz.LobbyShot <folder> --idle-wheel SECONDS: the same for the wheel screen left alone.
// Quiz.LobbyShot <folder> --parts: the wheel screen spinning in the window, drawn in parts; mid-spin, what the window
// shows is compared with the same frame drawn whole off screen; prints "parts-equal" or how many pixels differ.
bool partsCheck = args.Length == 2 && args[1] == "--parts";
bool idleWheel = args.Length == 3 && args[1] == "--idle-wheel";
double idleSeconds = args.Length == 3 && (args[1] == "--idle" || idleWheel) ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 0;
int wheelFrames = args.Length == 3 && args[1] == "--wheel" ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 0;
if (args.Length != 1 && idleSeconds <= 0 && wheelFrames <= 0 && !partsCheck)
{
    Console.Error.WriteLine("usage: Quiz.LobbyShot <folder> [--idle SECONDS | --idle-wheel SECONDS | --wheel FRAMES | --parts] | --bare SECONDS");
    return 2;
}
var folder = Path.GetFullPath(args[0]);
Directory.CreateDirectory(folder);
// The program's own services: text entry and off-screen drawing through the window.
var offscreen = new WindowOffscreenRenderer();
var scene = LobbyShot.NewScene(folder, offscreen);
LobbyShot.Seed();
var bundle = XBundle.Create();
bundle.SetBool("Refresh", true);
XGame.UIManager.PopAndPush(XMainPanel.PanelName, bundle);

var top = Path.Combine(folder, "lobby-top.png");
using var windowScene = new EngineWindowScene(scene);
offscreen.Attach(windowScene);
if (wheelFrames > 0 || idleWheel || partsCheck)
{
    var wheelBundle = XBundle.Create();
    wheelBundle.SetUint("GameId", 1);
    XGame.UIManager.PopAndPush(XGamePlayPanel.PanelName, wheelBundle);
}
if (wheelFrames > 0)
{
    const int Warmup = 60;
    var timed = new ScriptedWindowScene(windowScene) { TimeDraws = true };
    using var wheelWindow = new DesktopWindow(new DesktopOptions { Width = 562, Height = 1000, DesignWidth = scene.ReferenceSize.X, DesignHeight = scene.ReferenceSize.Y, Frames = Warmup + wheelFrames, ScreenshotPath = Path.Combine(folder, "wheel.png") }, timed);
    wheelWindow.Run();
    var times = timed.DrawMs.Skip(Warmup).Order().ToArray();
    var frames = timed.FrameMs.Skip(Warmup).Order().ToArray();
    if (scene.Find("Canvas/" + XGamePlayPanel.PanelName) is not { ActiveInHierarchy: true })
    {
        Console.Error.WriteLine("the wheel screen did not open");
        return 1;
    }
    Console.WriteLine(System.FormattableString.Invariant(
        $"wheel-draw median {times[times.Length / 2]:F3} ms, 95th {times[times.Length * 95 / 100]:F3} ms; whole frame median {frames[frames.Length / 2]:F3} ms; over {times.Length} frames; first frame: prepare {timed.PrepareMs[0]:F1} ms, draw {timed.DrawMs[0]:F1} ms"));
    return 0;
}
if (partsCheck)
{
    var spinning = new ScriptedWindowScene(windowScene);
    using var partsWindow = new DesktopWindow(new DesktopOptions { Width = 562, Height = 1000, DesignWidth = scene.ReferenceSize.X, DesignHeight = scene.ReferenceSize.Y }, spinning);
    string verdict = "the check did not run";
    var hub = System.Numerics.Vector2.Zero;
    spinning.At(40, () =>
    {
        hub = scene.Find("Canvas/" + XGamePlayPanel.PanelName + "/WheelArea/Table/Hub")!.RectTransform.WorldRect.Center;
        scene.Input.PointerDown(hub);
    });
    spinning.At(41, () => scene.Input.PointerUp(hub));
    spinning.At(150, () =>
    {
        verdict = PartsCheck.Compare(partsWindow, windowScene);
        partsWindow.Exit();
    });
    partsWindow.Run();
    Console.WriteLine(verdict);
    if (verdict != "parts-equal")
        Console.Error.WriteLine(verdict);
    return verdict == "parts-equal" ? 0 : 1;
}
if (idleSeconds > 0)
{
    var idle = new ScriptedWindowScene(windowScene);
    using var idleWindow = new DesktopWindow(new DesktopOptions { Width = 562, Height = 1000, DesignWidth = scene.ReferenceSize.X, DesignHeight = scene.ReferenceSize.Y }, idle);
    var meter = new CpuMeter(idleSeconds);
    idle.EveryStep = () =>
    {
        if (meter.Tick(idleWindow.FramesDrawn, idleWindow.FramesSkipped))
            idleWindow.Exit();
    };
    idleWindow.Run();
    return 0;
}
var script = new ScriptedWindowScene(windowScene);
using var window = new DesktopWindow(new DesktopOptions
{
    Width = 750,
    Height = 1334,
    DesignWidth = scene.ReferenceSize.X,
    DesignHeight = scene.ReferenceSize.Y,
    Frames = 60,
    ScreenshotPath = Path.Combine(folder, "name-challenge.png"),
}, script);
script.At(15, window.RequestScreenshot);
script.At(17, () =>
{
    window.LastScreenshot!.SavePng(top);
    scene.Find("Canvas/MainPanel/List")!.GetComponent<XScrollRect>()!.VerticalNormalizedPosition = 0;
});
script.At(35, window.RequestScreenshot);
script.At(37, () =>
{
    window.LastScreenshot!.SavePng(Path.Combine(folder, "lobby-end.png"));
    // A new challenge for random players, as the lobby's challenge button opens it: in place of the lobby.
    var challenge = XBundle.Create();
    challenge.SetEnum("GameType", EGameType.GameChallengeRandom);
    XGame.UIManager.PopAndPush(XNameChallengePanel.PanelName, challenge);
});
window.Run();
return 0;

static class LobbyShot
{
    private const uint MyId = 1001;
    private const uint Now = 1_700_000_000;

    /// <summary>
    /// The game's start scene over a data folder of its own under <paramref name="folder"/>, with this
    /// program's text entry and off-screen drawing, stepped once.
    /// </summary>
    public static Scene NewScene(string folder, WindowOffscreenRenderer offscreen)
    {
        var scene = new Scene(new EngineServices
        {
            ResourceRoot = Quiz.App.Program.ResourceRoot,
            DataFolder = Path.Combine(folder, "data"),
            ReferenceSize = XStartScene.DesignSize,
            PictureCodec = new DesktopPictureCodec(),
            TextInput = new SdlTextInput(),
            OffscreenRenderer = offscreen,
        });
        StartScene.Build(scene);
        scene.Step(1 / 60f);
        return scene;
    }

    public static void Seed(string runningTitle = "周末知识大挑战", string finishedTitle = "历史达人赛", string? question = null, uint author = 0)
    {
        s_author = author;
        XGame.GetModel<XConfigModel>().Init(new ConfigInfo { ServerTimestamp = Now });
        XGame.GetModel<XRoleModel>().Init(new RoleInfo
        {
            Brief = new RoleBriefInfo { Id = MyId, Name = "小明", Level = 8, Icon = "3" },
            Currency = new CurrencyInfo
            {
                Gold = 1280,
                Diamond = 36,
                Life = new LifeInfo { MaxLife = 5, RestoreLifeTimestamp = Now + 125 },
                GoldBank = new GoldBank { MaxGold = 100, RestoreOneSeconds = 60, RestoreGoldTimestamp = Now + 1800 },
            },
            Game = new RoleGameInfo(),
        });
        XGame.GetModel<XGameListModel>().Init(new[]
        {
            Classic(1, EGameType.GameListTurnMe, 2001, "快乐的考拉", "5", 12, round: 4, mine: 2, theirs: 1),
            Challenge(2, EGameType.GameListTurnMe, runningTitle, "21", end: Now + 7200, question: question),
            Classic(3, EGameType.GameListTurnThey, 2003, "阿杰", "9", 6, round: 2, mine: 0, theirs: 1),
            Classic(4, EGameType.GameListTurnThey, 0, "", "0", 0, round: 1, mine: 0, theirs: 0),
            Classic(5, EGameType.GameListOver, 2005, "李雷", "14", 21, round: 9, mine: 4, theirs: 2, winner: MyId),
            Challenge(6, EGameType.GameListOver, finishedTitle, "23", end: Now - 3600, winner: 2005),
        });
    }

    private static uint s_author;

    private static QuestionInfo Question(uint id, string? title = null) => new()
    {
        Id = id,
        QuestionType = EGameType.QuestionTypeHistory,
        Title = title ?? "题目" + id,
        Option = { "甲", "乙", "丙", "丁" },
        CorrectCode = XAnswerCode.For(id, 1),
        CreateRoleId = s_author,
    };

    private static GameListInfo Classic(uint id, EGameType list, uint opponent, string name, string icon, uint level,
        uint round, int mine, int theirs, uint winner = 0)
    {
        var status = list == EGameType.GameListOver ? EGameType.RoomStatusClose : EGameType.RoomStatusGaming;
        var me = new GameClassicItemInfo { RoleId = MyId, GameStatus = status };
        var other = new GameClassicItemInfo { RoleId = opponent, GameStatus = status };
        for (var i = 0; i < mine; i++)
            me.CollectQuestionTypes.Add(EGameType.QuestionTypeEntertainment + i);
        for (var i = 0; i < theirs; i++)
            other.CollectQuestionTypes.Add(EGameType.QuestionTypeScience - i);
        var game = new GameListInfo
        {
            GameId = id,
            GameListType = list,
            GameType = opponent == 0 ? EGameType.GameClassicRandom : EGameType.GameClassicFrined,
            CreateRoleName = "小明",
            CreateTimestamp = Now - 7200,
            WinRoleId = winner,
            EndTimestamp = list == EGameType.GameListOver ? Now - 5400 : Now + 20 * 3600,
            ClassicInfo = new GameClassicInfo
            {
                Info1 = me,
                Info2 = other,
                RoundCount = round,
                QuestionInfo = new ClassicQuestionInfo { QuestionType = EGameType.QuestionTypeHistory, Questions = { Question(id * 10 + 1) } },
            },
        };
        if (opponent != 0)
            game.BriefInfos.Add(new RoleBriefInfo { Id = opponent, Name = name, Icon = icon, Level = level });
        return game;
    }

    private static GameListInfo Challenge(uint id, EGameType list, string title, string icon, uint end, uint winner = 0, string? question = null)
    {
        var info = new GameChallengeInfo
        {
            ChallengeId = "c" + id,
            ChallengeTitle = title,
            ChallengeIcon = icon,
            EndTimestamp = end,
            CreateRoleId = 2005,
            AwardGold = 30,
            IsOver = list == EGameType.GameListOver,
        };
        foreach (var role in new uint[] { 2005, MyId, 2003 })
            info.Infos.Add(new GameChallengeItemInfo { RoleId = role, GameStatus = EGameType.RoomStatusGaming });
        for (uint q = 0; q < 12; q++)
            info.Questions.Add(Question(700 + id * 20 + q, question));
        return new GameListInfo
        {
            GameId = id,
            GameListType = list,
            GameType = EGameType.GameChallengeFriend,
            CreateRoleName = "李雷",
            CreateTimestamp = Now - 86400,
            EndTimestamp = end,
            WinRoleId = winner,
            ChallengeInfo = info,
            BriefInfos = { new RoleBriefInfo { Id = 2005, Name = "李雷", Icon = "14", Level = 21 }, new RoleBriefInfo { Id = 2003, Name = "阿杰", Icon = "9", Level = 6 } },
        };
    }
}

/// <summary>The long texts of the window at its starting size, typed through the window's own text input.</summary>
static class LongTexts
{
    public const string RunningTitle = "周五挑战Friday夜场ABCDEFGHIJKLMNOPQR";
    public const string FinishedTitle = "周日知识大挑战周日知识大挑战周日知识大挑战周日知识大挑战周日";
    public const string Slogan = "每天进步一点点，知识就是力量。学无止境，加油！今天也要开开心心地学习新知识，明天会更好呀朋友们一起";
    public const string Question = "月球绕地球公转一周大约需要多久？";
    public const string LongName = "欧阳小明同学爱答题的王者";
    public const string LongSlogan = "每天进步一点点，知识就是力量。学无止境，加油！今天也要开开心心地学习新知识，明天会更好呀朋友们一起来";
    private const uint MyId = 1001, Author = 3003;

    public static int Run(string folder)
    {
        Directory.CreateDirectory(folder);
        var offscreen = new WindowOffscreenRenderer();
        var scene = LobbyShot.NewScene(folder, offscreen);
        LobbyShot.Seed(RunningTitle, FinishedTitle, Question, Author);
        var profiles = XGame.GetModel<XProfileModel>();
        profiles.AddOrUpdateRoleBriefInfo(new RoleBriefInfo { Id = Author, Name = LongName, Icon = "5", Level = 30, Slogan = LongSlogan });
        var bundle = XBundle.Create();
        bundle.SetBool("Refresh", true);
        XGame.UIManager.PopAndPush(XMainPanel.PanelName, bundle);

        using var windowScene = new EngineWindowScene(scene);
        offscreen.Attach(windowScene);
        var script = new ScriptedWindowScene(windowScene);
        using var window = new DesktopWindow(new DesktopOptions { Width = 562, Height = 1000, DesignWidth = scene.ReferenceSize.X, DesignHeight = scene.ReferenceSize.Y, Frames = 400 }, script);
        void Shot(int frame, string name, Action? then = null)
        {
            script.At(frame, window.RequestScreenshot);
            script.At(frame + 2, () =>
            {
                window.LastScreenshot!.SavePng(Path.Combine(folder, name));
                then?.Invoke();
            });
        }
        void Type(int frame, string text) => script.At(frame, () =>
        {
            foreach (var c in text)
                script.TextInput(c);
        });
        // The running challenge at the top of the list, the finished one at its end.
        Shot(15, "lobby-long-title-running.png", () => scene.Find("Canvas/MainPanel/List")!.GetComponent<XScrollRect>()!.VerticalNormalizedPosition = 0);
        Shot(25, "lobby-long-title-finished.png", () =>
        {
            var challenge = XBundle.Create();
            challenge.SetEnum("GameType", EGameType.GameChallengeRandom);
            XGame.UIManager.PopAndPush(XNameChallengePanel.PanelName, challenge);
        });
        script.At(40, () => scene.Find("Canvas/NameChallengePanel/Card/Input")!.GetComponent<InputField>()!.ActivateInputField());
        Type(42, RunningTitle);
        Shot(46, "name-challenge-typed.png", () => XGame.UIManager.PopAndPush(XEditNotesPanel.PanelName));
        Type(70, Slogan);
        Shot(74, "slogan-four-lines.png", () =>
        {
            var game = XBundle.Create();
            game.SetUint("GameId", 2);
            XGame.UIManager.PopAndPush(XChallengeAnswerPanel.PanelName, game);
        });
        Shot(190, "question-balanced.png", () =>
        {
            // A right answer to the first classic game's question, whose author has the longest name and slogan.
            var answer = XBundle.Create();
            answer.SetUint("GameId", 1);
            answer.SetUint("QuestionId", 11);
            answer.SetString("AnswerContent", "乙");
            answer.SetEnum("QuestionStatus", EAnswerQuestionType.AnswerCorrect);
            answer.SetFloat("Percent", 0.35f);
            XGame.UIManager.PopAndPush(XAfterAnswerPanel.PanelName, answer);
        });
        Shot(290, "after-answer-long-author.png", () =>
        {
            profiles.AddOrUpdateRoleBriefInfo(new RoleBriefInfo { Id = MyId, Name = LongName, Icon = "3", Level = 8, Slogan = LongSlogan });
            var stats = new RoleGameInfo
            {
                LikeQuestionCount = 99999,
                UnlikeQuestionCount = 99999,
                LevelProcess = 60,
                CorrectQuestionCount = 123456,
                WinGameCount = 99999,
                LoseGameCount = 99999,
                GiveupGamePercent = 100,
                TotalChallengeCount = 123456,
                WinChallengeCount = 65432,
                WinHeCount = 99999,
                LoseHeCount = 99999,
            };
            for (uint c = 1; c <= 6; c++)
                stats.GameData.Add(c, 100);
            profiles.AddOrUpdateRoleGameInfo(MyId, stats);
            var friends = XGame.GetModel<XFriendModel>();
            friends.Add(new RoleBriefInfo { Id = 2101, Name = "诸葛孔明最爱答题的大王者", Icon = "4", Level = 12 });
            friends.Add(new RoleBriefInfo { Id = 2102, Name = "WWWWWWWWWWWW", Icon = "6", Level = 3 });
            friends.Add(new RoleBriefInfo { Id = 2103, Name = "Quiz王者Master", Icon = "8", Level = 40 });
            var profile = XBundle.Create();
            profile.SetUint("RoleId", MyId);
            XGame.UIManager.PopAndPush(XDataPanel.PanelName, profile);
        });
        // A press on the performance tab, as a player's (design units, y down).
        script.At(330, () => script.PointerDown(375, 415));
        script.At(333, () => script.PointerUp(375, 415));
        Shot(326, "profile-long-social.png");
        Shot(390, "profile-long-perform.png");
        window.Run();
        return 0;
    }
}

/// <summary>What the window shows against the same frame drawn whole, off screen.</summary>
static class PartsCheck
{
    public static string Compare(DesktopWindow window, EngineWindowScene scene)
    {
        if (window.Frame is not { } frame)
            return "nothing was drawn";
        if (!frame.Direct)
            return "the window did not draw straight into its back buffer";
        if (frame.PartialFrames < 20)
            return $"only {frame.PartialFrames} frames were drawn in parts ({frame.WholeFrames} whole)";
        var device = window.GraphicsDevice;
        var box = window.Letterbox;
        // Before this frame's drawing the back buffer holds the last one, which the scene still stands at.
        var shown = Screenshot.Capture(device);
        using var batch = new QuadBatcher(device);
        using var whole = new RetainedFrame(device) { Partial = false };
        whole.Draw(batch, box.WindowWidth, box.WindowHeight, new Microsoft.Xna.Framework.Color(8, 18, 52), b =>
        {
            b.PushClip(box.Viewport);
            scene.Draw(b, box);
            b.PopClip();
        });
        var expected = Screenshot.Capture(whole.Target!);
        int differing = 0;
        for (int i = 0; i < shown.Pixels.Length; i++)
        {
            if (shown.Pixels[i] != expected.Pixels[i])
                differing++;
        }

        return differing == 0 ? "parts-equal" : $"{differing} pixels differ after {frame.PartialFrames} frames drawn in parts";
    }
}

/// <summary>Runs timed actions between the window's frames, in the window loop's own thread.</summary>
sealed class ScriptedWindowScene(EngineWindowScene inner) : IWindowScene
{
    private readonly Dictionary<int, Action> m_actions = new();
    private int m_frame;

    public void At(int frame, Action action) => m_actions[frame] = action;

    /// <summary>Run before every step.</summary>
    public Action? EveryStep { get; set; }

    public long DrawVersion => inner.DrawVersion;

    public void Step(float dt)
    {
        EveryStep?.Invoke();
        m_frame++;
        if (m_actions.TryGetValue(m_frame, out var action))
            action();
        inner.Step(dt);
    }

    public void Load(GraphicsDevice device, Letterbox letterbox) => inner.Load(device, letterbox);
    public void Resize(Letterbox letterbox) => inner.Resize(letterbox);
    public void PointerDown(float x, float y) => inner.PointerDown(x, y);
    public void PointerMove(float x, float y) => inner.PointerMove(x, y);
    public void PointerUp(float x, float y) => inner.PointerUp(x, y);
    public void Key(Keys key, bool down) => inner.Key(key, down);
    public void TextInput(char character) => inner.TextInput(character);
    public void Focus(bool focused) => inner.Focus(focused);
    public void Pause(bool paused) => inner.Pause(paused);
    public int TargetFrameRate => inner.TargetFrameRate;
    public bool WantsToClose => inner.WantsToClose;
    public long TreeVersion => inner.TreeVersion;
    public void Shown(long treeVersion) => inner.Shown(treeVersion);
    public void Close() => inner.Close();
    public void Prepare()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        inner.Prepare();
        if (TimeDraws)
            PrepareMs.Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    /// <summary>With <see cref="TimeDraws"/>: each frame's preparation (new pictures decoded and uploaded).</summary>
    public List<double> PrepareMs { get; } = new();
    /// <summary>Whether each drawing is timed into <see cref="DrawMs"/>.</summary>
    public bool TimeDraws { get; init; }
    public List<double> DrawMs { get; } = new();

    public void Draw(QuadBatcher batch, Letterbox letterbox)
    {
        if (!TimeDraws)
        {
            inner.Draw(batch, letterbox);
            return;
        }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        inner.Draw(batch, letterbox);
        batch.Flush();
        long end = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawMs.Add(System.Diagnostics.Stopwatch.GetElapsedTime(start, end).TotalMilliseconds);
        if (m_lastDrawEnd != 0)
            FrameMs.Add(System.Diagnostics.Stopwatch.GetElapsedTime(m_lastDrawEnd, end).TotalMilliseconds);
        m_lastDrawEnd = end;
    }

    private long m_lastDrawEnd;

    /// <summary>With <see cref="TimeDraws"/>: from one drawing's end to the next (step, draw, present).</summary>
    public List<double> FrameMs { get; } = new();
}

/// <summary>CPU seconds per wall second from one second after the start until the end of the run.</summary>
sealed class CpuMeter(double seconds)
{
    private readonly System.Diagnostics.Stopwatch m_wall = System.Diagnostics.Stopwatch.StartNew();
    private TimeSpan m_cpuAtStart;
    private double m_wallAtStart = -1;
    private int m_drawnAtStart, m_skippedAtStart;

    /// <summary>True once the run is over (the figure is printed then).</summary>
    public bool Tick(int drawn, int skipped)
    {
        double now = m_wall.Elapsed.TotalSeconds;
        if (m_wallAtStart < 0)
        {
            if (now < 1)
                return false;
            m_wallAtStart = now;
            m_cpuAtStart = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
            m_drawnAtStart = drawn;
            m_skippedAtStart = skipped;
            return false;
        }
        if (now - m_wallAtStart < seconds)
            return false;
        var cpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - m_cpuAtStart;
        double wall = now - m_wallAtStart;
        Console.WriteLine(System.FormattableString.Invariant(
            $"cpu-per-wall {cpu.TotalSeconds / wall:F3} wall {wall:F2} drawn {drawn - m_drawnAtStart} skipped {skipped - m_skippedAtStart}"));
        return true;
    }
}

/// <summary>A bare MonoGame window of the same size that clears and presents every frame.</summary>
sealed class BareWindow : Microsoft.Xna.Framework.Game
{
    private readonly CpuMeter m_meter;
    private int m_frames;

    public BareWindow(double seconds)
    {
        _ = new Microsoft.Xna.Framework.GraphicsDeviceManager(this) { PreferredBackBufferWidth = 562, PreferredBackBufferHeight = 1000 };
        m_meter = new CpuMeter(seconds);
    }

    protected override void Update(Microsoft.Xna.Framework.GameTime gameTime)
    {
        if (m_meter.Tick(m_frames, 0))
            Exit();
        base.Update(gameTime);
    }

    protected override void Draw(Microsoft.Xna.Framework.GameTime gameTime)
    {
        m_frames++;
        GraphicsDevice.Clear(new Microsoft.Xna.Framework.Color(8, 18, 52));
        base.Draw(gameTime);
    }
}
