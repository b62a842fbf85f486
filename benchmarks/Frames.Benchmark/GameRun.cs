/*
 * Plays one scripted game in the real window and prints what each stretch of it cost. Run builds
 * the scene, wraps it in a Probe and gives that to the window, which drives it. Probe forwards the
 * window's calls to the wrapped scene and on the way moves a stage machine, feeds in pointer input
 * and fills one timing record per step. Meter figures are printed as the measured stages end;
 * Report later reads the records around each screen switch. Lobby makes the list that is dragged.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Com.Quibolet.Message;
using Microsoft.Xna.Framework.Graphics;
using Quiz.App;
using Quiz.Engine;
using Quiz.Engine.Desktop;
using Quiz.Settings;
using Keys = Microsoft.Xna.Framework.Input.Keys;

namespace Quiz.Frames.Benchmark;

/// <summary>
/// The game as its program starts it, in its window, against the servers of the driver: a new guest logs in,
/// leaves the lobby alone, drags its list of 41 games, starts a classic game against a random player, spins
/// the wheel, waits on the question with the countdown ring running, answers and looks at the after-answer
/// screen. The guides of a new player are marked seen (they would wait for taps of their own).
/// </summary>
static class GameRun
{
    /// <summary>
    /// Returns 0 when the script ran through, 1 with the reason on standard error when a stage
    /// failed, and 3 when the wheel gave the crown. The settings are put in place first because the
    /// font path is read from them.
    /// </summary>
    public static int Run(int configPort, string folder)
    {
        QuizSettings.Use(QuizSettings.Current
            .With("ConfigHost", "127.0.0.1")
            .With("ConfigPort", configPort.ToString(CultureInfo.InvariantCulture)));
        FontLibrary.ConfigureShared(QuizSettings.Current.FontPath);
        // The sounds and the link opener as the game's program has them.
        using var sounds = new SoundPlayer(Path.Combine(Quiz.App.Program.ResourceRoot, "Sounds"));
        sounds.PreloadInBackground();
        var offscreen = new WindowOffscreenRenderer();
        var scene = new Scene(new EngineServices
        {
            SoundPlayer = new EngineSoundPlayer(sounds),
            UrlOpener = new EngineUrlOpener(),
            ResourceRoot = Quiz.App.Program.ResourceRoot,
            DataFolder = Path.Combine(folder, "client"),
            ReferenceSize = XStartScene.DesignSize,
            PictureCodec = new DesktopPictureCodec(),
            TextInput = new SdlTextInput(),
            OffscreenRenderer = offscreen,
        });
        using var windowScene = new EngineWindowScene(scene);
        // The renderer is needed for the scene's services before the window scene exists, so it
        // can be attached only here.
        offscreen.Attach(windowScene);
        StartScene.Build(scene);
        Quiz.App.PhoneSide.DeskPhoneSide.Attach(scene);
        var probe = new Probe(windowScene);
        using var window = new DesktopWindow(new DesktopOptions { Width = 562, Height = 1000, DesignWidth = scene.ReferenceSize.X, DesignHeight = scene.ReferenceSize.Y }, probe);
        // The window takes the probe in its constructor, so the probe gets to know the window only
        // afterwards. While Window is null, screenshots are skipped.
        probe.Window = window;
        window.Presented += probe.OnPresented;
        window.Run();
        Print.Figure("window", "direct", probe.Direct ? 1 : 0);
        Print.Figure("window", "partial-frames", probe.PartialFrames);
        Print.Figure("window", "whole-frames", probe.WholeFrames);
        // Looked at before Failure, because Stop sets Failure for the crown as well; the other
        // order would return 1, which is not the code the driver runs a game again for.
        if (probe.Crown)
            return 3;
        return probe.Failure == null ? 0 : Fail(probe.Failure);
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine(why);
        return 1;
    }
}

/// <summary>Passes everything on to the game's scene, runs the script between steps and times every frame.</summary>
sealed class Probe(EngineWindowScene inner) : IWindowScene
{
    /// <summary>
    /// 65,536 records, allocated up front so that recording a frame allocates nothing while bytes
    /// are being counted. Once they are used up no new one is opened, and later steps write to the
    /// last.
    /// </summary>
    private const int MaxFrames = 1 << 16;

    private struct Frame
    {
        /// <summary>
        /// Stopwatch ticks and draw versions. A Presented of 0 marks a step that was not followed
        /// by a present, which Report relies on.
        /// </summary>
        public long Start, Presented, VersionAfterStep, VersionDrawn;
        public float StepMs, PrepareMs, DrawMs;
    }

    private readonly Frame[] m_frames = new Frame[MaxFrames];
    /// <summary>
    /// Index of the record in use. It is -1 until the first Step, so a Prepare, Draw or present
    /// before that records nothing.
    /// </summary>
    private int m_frame = -1;
    /// <summary>
    /// The start of the step in which the top panel changed, with "old&gt;new" as the name.
    /// </summary>
    private readonly List<(long At, string Name)> m_switches = new();
    private string m_top = "";
    private readonly Meter m_meter = new();
    /// <summary>
    /// Calls of Step and presents are counted apart, since a screen at rest can step without being
    /// drawn; the meter divides by each.
    /// </summary>
    private int m_steps, m_drawn;
    private Stage m_stage;
    /// <summary>
    /// Runs from construction, so the first stage's limit of 60 s also covers the opening of the
    /// window.
    /// </summary>
    private long m_stageStart = Stopwatch.GetTimestamp();
    private Vector2 m_pointer;
    private bool m_pressed;

    /// <summary>
    /// Script goes through these in the order they stand. Done has no case there, so the script
    /// does nothing more once it is reached.
    /// </summary>
    private enum Stage { WaitLogin, Release, WaitLobby, Settle, Idle, Seeded, Drag, Start, Board, Spin, WaitQuestion, Question, Answer, WaitAfter, After, Back, IdleAgain, Done }

    public DesktopWindow? Window { get; set; }
    public string? Failure { get; private set; }

    /// <summary>The wheel gave the crown, whose pick is another way to a question: the driver runs again.</summary>
    public bool Crown { get; private set; }

    private Scene Scene => inner.Scene;
    private double InStage => Stopwatch.GetElapsedTime(m_stageStart).TotalSeconds;

    /// <summary>
    /// Restarts the clock together with the stage, so each InStage limit counts from the moment its
    /// stage was entered.
    /// </summary>
    private void Next(Stage stage)
    {
        m_stage = stage;
        m_stageStart = Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// Script runs before the scene's own step, so its input can be handled within the step that is
    /// timed here. It judges by m_top as the previous step left it.
    /// </summary>
    public void Step(float dt)
    {
        long start = Stopwatch.GetTimestamp();
        if (m_frame + 1 < MaxFrames)
        {
            m_frame++;
            m_frames[m_frame] = new Frame { Start = start };
        }
        m_steps++;
        Script();
        inner.Step(dt);
        // Empty when there is no UI manager or no panel on top; the waiting stages then simply go
        // on waiting.
        var top = XGame.TryGetManager(out XUIManager? ui) ? ui.Context.GetPeekContext()?.Name ?? "" : "";
        if (!ReferenceEquals(top, m_top) && top != m_top)
        {
            // A change from or to no panel is not a switch between screens and is left out. The
            // time kept is the start of this step, so the work of opening the new panel falls
            // after it.
            if (m_top.Length > 0 && top.Length > 0)
                m_switches.Add((start, m_top + ">" + top));
            m_top = top;
        }
        m_frames[m_frame].StepMs = (float)Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        // Report compares this with the version last drawn to tell whether the step left something
        // new to show.
        m_frames[m_frame].VersionAfterStep = inner.DrawVersion;
    }

    private void Script()
    {
        switch (m_stage)
        {
            case Stage.WaitLogin:
                // A present is asked for as well as the panel, so the tap does not come before
                // anything has been shown.
                if (m_top == XLogin.PanelName && m_drawn > 0 && InStage > 1)
                {
                    XGame.GetModel<XGameModel>().UpdateAllGuidePanel();
                    Press("Canvas/LoginPanel/GuestButton");
                    Next(Stage.Release);
                }
                else if (InStage > 60)
                {
                    Stop("the login panel did not show");
                }

                break;
            // Pressing and releasing are stages of their own, so the scene steps at least once
            // with the pointer down.
            case Stage.Release:
                Release();
                Next(Stage.WaitLobby);
                break;
            case Stage.WaitLobby:
                if (m_top == "MainPanel")
                    Next(Stage.Settle);
                else if (InStage > 30)
                    Stop("the guest login did not reach the lobby");
                break;
            case Stage.Settle:
                if (InStage > 2)
                {
                    // The two settling seconds are left out; this stretch covers the 5 s of the
                    // Idle stage.
                    m_meter.Start(m_steps, m_drawn);
                    Next(Stage.Idle);
                }
                break;
            case Stage.Idle:
                if (InStage > 5)
                {
                    m_meter.Print("idle-first", m_steps, m_drawn);
                    // Filled in only after the idle figures are printed. The drag is measured from
                    // about 2 s later (1.5 s in Seeded, 0.5 s into Drag), so filling the list at
                    // this step counts for neither.
                    XGame.GetModel<XGameListModel>().Init(Lobby.Games(41));
                    Next(Stage.Seeded);
                }
                break;
            case Stage.Seeded:
                if (InStage > 1.5)
                {
                    var list = Scene.Find("Canvas/MainPanel/List");
                    if (list == null)
                    {
                        Stop("no lobby list");
                        break;
                    }
                    m_dragCentre = list.RectTransform.WorldRect.Center;
                    Down(m_dragCentre);
                    Next(Stage.Drag);
                }
                break;
            case Stage.Drag:
                {
                    // The finger goes up and down 300 units once a second, held down the whole time.
                    double t = InStage;
                    // A triangle wave with a period of 1 s: phase 0 gives an offset of -150, 0.25
                    // gives 0, 0.5 gives +150 and 0.75 gives 0 again. It follows the clock and not
                    // the number of steps, so the finger moves at the same speed at any frame
                    // rate.
                    float phase = (float)(t % 1.0);
                    float offset = (phase < 0.5f ? phase * 2 : 2 - phase * 2) * 300 - 150;
                    Move(m_dragCentre + new Vector2(0, offset));
                    if (t >= 0.5 && !m_dragMeasured)
                    {
                        // Measured from 0.5 s to 5.5 s, which is five whole periods, so each run
                        // covers the same movement.
                        m_dragMeasured = true;
                        m_meter.Start(m_steps, m_drawn);
                    }
                    if (t >= 5.5)
                    {
                        m_meter.Print("drag", m_steps, m_drawn);
                        // Outside what is measured: the capture reads the whole window back.
                        Shoot("lobby-dragged.png");
                        Up();
                        Next(Stage.Start);
                    }
                    break;
                }
            case Stage.Start:
                if (InStage > 1.5)
                {
                    var bundle = XBundle.Create();
                    bundle.SetEnum(XBundleKeys.GameType, EGameType.GameClassicRandom);
                    XGame.SendCommand<XStartGameClassicNetCommand>(bundle);
                    Next(Stage.Board);
                }
                break;
            case Stage.Board:
                // The 3 s count from the sending of the command, not from the moment the panel
                // appeared.
                if (m_top == XGamePlayPanel.PanelName && InStage > 3)
                {
                    Press("Canvas/GamePlayPanel/WheelArea/Table/Hub");
                    Next(Stage.Spin);
                }
                else if (InStage > 30)
                {
                    Stop("the board did not open");
                }

                break;
            case Stage.Spin:
                // The hub was pressed in the last step of Board. The flag makes the release happen
                // once, in the first step of this stage.
                if (m_pressed)
                    Release();
                // The stretch runs from 0.3 s to 2.3 s after the tap, which keeps the tap's own
                // work out of it. The flags keep later steps from starting the meter again.
                if (InStage > 0.3 && !m_spinMeasured)
                {
                    m_spinMeasured = true;
                    m_meter.Start(m_steps, m_drawn);
                }
                if (InStage > 2.3 && m_spinMeasured && !m_spinPrinted)
                {
                    m_spinPrinted = true;
                    m_meter.Print("spin", m_steps, m_drawn);
                    Shoot("wheel-spinning.png");
                    Next(Stage.WaitQuestion);
                }
                break;
            case Stage.WaitQuestion:
                if (m_top == XAnswerPanel.PanelName)
                {
                    Next(Stage.Question);
                    m_questionMeasured = false;
                }
                else if (m_top == "SelectRolePanel")
                {
                    Crown = true;
                    Stop("the wheel gave the crown");
                }
                else if (InStage > 30)
                {
                    Stop("the question did not open");
                }

                break;
            case Stage.Question:
                // The first 1.5 s belong to the opening of the panel, which Report covers as a
                // switch; the meter takes the 3 s after them.
                if (InStage > 1.5 && !m_questionMeasured)
                {
                    m_questionMeasured = true;
                    m_meter.Start(m_steps, m_drawn);
                }
                if (InStage > 4.5)
                {
                    m_meter.Print("question", m_steps, m_drawn);
                    Press("Canvas/AnswerPanel/Answers/A0");
                    Next(Stage.Answer);
                }
                break;
            case Stage.Answer:
                Release();
                Next(Stage.WaitAfter);
                break;
            case Stage.WaitAfter:
                if (m_top == XAnswerPanel.NextPanel)
                    Next(Stage.After);
                else if (InStage > 30)
                    Stop("the after-answer screen did not open");
                break;
            case Stage.After:
                if (InStage > 5)
                {
                    // The after-answer screen has been up for 5 s, so the 1.5 s that Report looks
                    // at after the last switch are complete. It runs before the lobby is opened
                    // again, so the way back is not among the switches.
                    Report();
                    XGame.UIManager.PopAndPush("MainPanel", XBundle.Create());
                    Next(Stage.Back);
                }
                break;
            case Stage.Back:
                // Back in the lobby long enough for the runtime to have compiled the busy code again: the steady loop.
                if (InStage > 12)
                {
                    m_meter.Start(m_steps, m_drawn);
                    Next(Stage.IdleAgain);
                }
                break;
            case Stage.IdleAgain:
                if (InStage > 6)
                {
                    m_meter.Print("idle", m_steps, m_drawn);
                    Next(Stage.Done);
                    Scene.Application.Quit();
                }
                break;
        }
    }

    private Vector2 m_dragCentre;
    private bool m_dragMeasured, m_spinMeasured, m_spinPrinted, m_questionMeasured;

    private void Stop(string why)
    {
        // Built before Next is called, because Next overwrites the stage that the message names.
        Failure = $"{why} (top panel {m_top}, stage {m_stage})";
        Next(Stage.Done);
        Scene.Application.Quit();
    }

    /// <summary>
    /// Puts the pointer down on the centre of the object at this path and leaves it there; a later
    /// stage has to call Release. A missing or inactive object ends the run through Stop, and no
    /// input is sent.
    /// </summary>
    private void Press(string path)
    {
        var target = Scene.Find(path);
        if (target == null || !target.ActiveInHierarchy)
        {
            Stop(path + " is not shown");
            return;
        }
        Down(target.RectTransform.WorldRect.Center);
        m_pressed = true;
    }

    private void Release()
    {
        Up();
        m_pressed = false;
    }

    // Input as the window gives it: the scene redraws after it.
    private void Down(Vector2 world)
    {
        m_pointer = world;
        Scene.MarkDrawDirty();
        Scene.Input.PointerDown(world);
    }

    private void Move(Vector2 world)
    {
        // An unchanged position is dropped, so it does not mark the scene for a redraw that would
        // count as a drawn frame.
        if (world == m_pointer)
            return;
        m_pointer = world;
        Scene.MarkDrawDirty();
        Scene.Input.PointerMove(world);
    }

    private void Up()
    {
        Scene.MarkDrawDirty();
        // A release has no position of its own, so it happens where the pointer was last.
        Scene.Input.PointerUp(m_pointer);
    }

    /// <summary>Each switch of the first game: its longest frame from 0.3 s before the new screen to 1.5 s after.</summary>
    private void Report()
    {
        int count = m_frame + 1;
        long before = (long)(0.3 * Stopwatch.Frequency), after = (long)(1.5 * Stopwatch.Frequency);
        foreach (var (at, name) in m_switches)
        {
            // The switch from the login to the lobby comes before the game and is not reported.
            if (name.StartsWith("LoginPanel", StringComparison.Ordinal))
                continue;
            double longest = 0, step = 0, prepare = 0, draw = 0;
            for (int i = 0; i < count; i++)
            {
                ref var f = ref m_frames[i];
                if (f.Start < at - before || f.Start > at + after)
                    continue;
                // A presented frame is timed from the start of its step to its present, with any
                // waiting in between included.
                long end = f.Presented != 0 ? f.Presented : i + 1 < count ? m_frames[i + 1].Start : f.Start;
                double ms = Stopwatch.GetElapsedTime(f.Start, end).TotalMilliseconds;
                // A frame that was not drawn ends where the next wait began, not after it.
                if (f.Presented == 0)
                    ms = f.StepMs + f.PrepareMs + f.DrawMs;
                if (ms <= longest)
                    continue;
                // The three parts are those of this one longest frame, not the maximum of each, so
                // they can be set against its time.
                longest = ms;
                step = f.StepMs;
                prepare = f.PrepareMs;
                draw = f.DrawMs;
            }
            // The longest a change waited to be presented there: from the start of the first step that changed what
            // the last presented frame showed to the present of the next frame.
            double gap = 0;
            // drawn is the version the last present showed; due is the time since when something
            // else has waited, 0 when nothing waits. Example: version 7 is on screen and the step
            // that starts at 100 ms leaves version 8, so due is 100 ms; if the next present comes
            // at 160 ms, the gap is 60 ms.
            long drawn = long.MinValue, due = 0;
            for (int i = 0; i < count; i++)
            {
                ref var f = ref m_frames[i];
                bool inside = f.Start >= at - before && f.Start <= at + after;
                if (due == 0 && drawn != long.MinValue && f.VersionAfterStep != drawn)
                    due = f.Start;
                if (f.Presented == 0)
                    continue;
                // All records are walked, not just those near the switch, so that a change already
                // waiting when the span begins keeps its true start. Only presents of frames
                // inside the span count.
                if (inside && due != 0)
                    gap = Math.Max(gap, Stopwatch.GetElapsedTime(due, f.Presented).TotalMilliseconds);
                drawn = f.VersionDrawn;
                // If the version drawn is not the one the step left, the next wait is counted from
                // this present on.
                due = f.VersionAfterStep != drawn ? f.Presented : 0;
            }
            var phase = "switch:" + name;
            Print.Figure(phase, "gap-ms", gap);
            Print.Figure(phase, "longest-ms", longest);
            Print.Figure(phase, "step-ms", step);
            Print.Figure(phase, "prepare-ms", prepare);
            Print.Figure(phase, "draw-ms", draw);
        }
    }

    public bool Direct { get; private set; }
    public int PartialFrames { get; private set; }
    public int WholeFrames { get; private set; }

    // With QUIZ_FRAMES_SHOTS naming a folder, the window's own pixels mid-drag and mid-spin are kept there for a look.
    private static readonly string? s_shots = Environment.GetEnvironmentVariable("QUIZ_FRAMES_SHOTS");
    /// <summary>
    /// Names already asked for, so each picture is taken at most once.
    /// </summary>
    private readonly HashSet<string> m_shot = new();
    private string? m_shotPending;

    private void Shoot(string name)
    {
        // Add stands last, so a name is used up only when a picture can be asked for.
        if (string.IsNullOrEmpty(s_shots) || Window == null || !m_shot.Add(name))
            return;
        // Only the name is kept here; OnPresented writes the file when the window has a picture to
        // give.
        m_shotPending = name;
        Window.RequestScreenshot();
    }

    public void OnPresented()
    {
        if (m_shotPending != null && Window?.LastScreenshot is { } shot)
        {
            // s_shots is not null here: a name is pending only after Shoot has checked the folder.
            Directory.CreateDirectory(s_shots!);
            shot.SavePng(Path.Combine(s_shots!, m_shotPending));
            m_shotPending = null;
        }
        m_drawn++;
        if (Window?.Frame is { } frame)
        {
            // Copied at each present that has frame data, so Run can print the last state after
            // the window's loop has ended.
            Direct = frame.Direct;
            PartialFrames = frame.PartialFrames;
            WholeFrames = frame.WholeFrames;
        }
        if (m_frame >= 0)
            m_frames[m_frame].Presented = Stopwatch.GetTimestamp();
    }

    public void Prepare()
    {
        long start = Stopwatch.GetTimestamp();
        inner.Prepare();
        // Added up rather than set: the record belongs to the step, so several calls before the
        // next step are all counted.
        if (m_frame >= 0)
            m_frames[m_frame].PrepareMs += (float)Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    public void Draw(QuadBatcher batch, Letterbox letterbox)
    {
        long start = Stopwatch.GetTimestamp();
        // Read before drawing, so a change made during the draw counts as not yet shown.
        if (m_frame >= 0)
            m_frames[m_frame].VersionDrawn = inner.DrawVersion;
        inner.Draw(batch, letterbox);
        if (m_frame >= 0)
            m_frames[m_frame].DrawMs += (float)Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>
    /// From here on the calls are passed through untouched. Real mouse and key events reach the
    /// scene too, so using the window during a run can disturb the script.
    /// </summary>
    public void Load(GraphicsDevice device, Letterbox letterbox) => inner.Load(device, letterbox);
    public void Resize(Letterbox letterbox) => inner.Resize(letterbox);
    public void PointerDown(float x, float y) => inner.PointerDown(x, y);
    public void PointerMove(float x, float y) => inner.PointerMove(x, y);
    public void PointerUp(float x, float y) => inner.PointerUp(x, y);
    public void Key(Keys key, bool down) => inner.Key(key, down);
    public void TextInput(char character) => inner.TextInput(character);
    public void Wheel(float x, float y, float notchesX, float notchesY) => inner.Wheel(x, y, notchesX, notchesY);
    public void Focus(bool focused) => inner.Focus(focused);
    public void Pause(bool paused) => inner.Pause(paused);
    public bool WantsEarlyStep => inner.WantsEarlyStep;
    public bool ExpectsEarlyStep => inner.ExpectsEarlyStep;
    public bool HasPendingStarts => inner.HasPendingStarts;
    public int TargetFrameRate => inner.TargetFrameRate;
    public bool WantsToClose => inner.WantsToClose;
    public void Close() => inner.Close();
    public long DrawVersion => inner.DrawVersion;
    public void PrepareIdle() => inner.PrepareIdle();
    public bool HasWorkAhead => inner.HasWorkAhead;
}

/// <summary>A lobby list of games in every state, on both sides' turns and finished.</summary>
static class Lobby
{
    private const uint FirstId = 900_000;

    /// <summary>
    /// Entries vary only with their index, so each run drags the same list apart from the guest's
    /// own id and the server's time.
    /// </summary>
    public static List<GameListInfo> Games(int count)
    {
        uint me = XGame.GetModel<XRoleModel>().Id;
        uint now = XGame.GetModel<XConfigModel>().ServerTimestamp;
        var games = new List<GameListInfo>();
        string[] names = ["快乐的考拉", "阿杰", "李雷", "韩梅梅", "小红", "老王", "大卫"];
        for (int i = 0; i < count; i++)
        {
            uint id = FirstId + (uint)i;
            // The three states take turns: of 41 games, 14 wait for the player, 14 for the
            // opponent and 13 are over.
            var list = (i % 3) switch { 0 => EGameType.GameListTurnMe, 1 => EGameType.GameListTurnThey, _ => EGameType.GameListOver };
            uint opponent = 800_000 + (uint)i;
            var status = list == EGameType.GameListOver ? EGameType.RoomStatusClose : EGameType.RoomStatusGaming;
            var mine = new GameClassicItemInfo { RoleId = me, GameStatus = status };
            var theirs = new GameClassicItemInfo { RoleId = opponent, GameStatus = status };
            // The player gets i % 4 types, counted up from entertainment, and the opponent i % 3,
            // counted down from science: i = 11 gives 3 and 2.
            for (int c = 0; c < i % 4; c++)
                mine.CollectQuestionTypes.Add(EGameType.QuestionTypeEntertainment + c);
            for (int c = 0; c < i % 3; c++)
                theirs.CollectQuestionTypes.Add(EGameType.QuestionTypeScience - c);
            // Times are set around the server's now: a game began two hours ago (7200 s), a
            // finished one ended 90 minutes ago (5400 s) and a running one has 20 hours left. The
            // finished ones are all won by the guest.
            var game = new GameListInfo
            {
                GameId = id,
                GameListType = list,
                GameType = EGameType.GameClassicFrined,
                CreateRoleName = "我",
                CreateTimestamp = now - 7200,
                WinRoleId = list == EGameType.GameListOver ? me : 0,
                EndTimestamp = list == EGameType.GameListOver ? now - 5400 : now + 20 * 3600,
                ClassicInfo = new GameClassicInfo
                {
                    Info1 = mine,
                    Info2 = theirs,
                    RoundCount = (uint)(1 + i % 6),
                    QuestionInfo = new ClassicQuestionInfo
                    {
                        QuestionType = EGameType.QuestionTypeHistory,
                        Questions =
                        {
                            new QuestionInfo
                            {
                                // The same number goes into Id and into the answer code, so the
                                // two have to be changed together.
                                Id = 9_000_000 + (uint)i, QuestionType = EGameType.QuestionTypeHistory, Title = "题目" + i,
                                Option = { "甲", "乙", "丙", "丁" }, CorrectCode = XAnswerCode.For(9_000_000 + (uint)i, 1),
                            },
                        },
                    },
                },
            };
            // There are seven names, and the index behind them keeps them apart when they repeat:
            // i = 8 gives the second name followed by 8. Icons run from 1 to 20 and levels from 1
            // to 30.
            game.BriefInfos.Add(new RoleBriefInfo { Id = opponent, Name = names[i % names.Length] + i, Icon = (1 + i % 20).ToString(CultureInfo.InvariantCulture), Level = (uint)(1 + i % 30) });
            games.Add(game);
        }
        return games;
    }
}
