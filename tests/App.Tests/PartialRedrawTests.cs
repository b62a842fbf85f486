/*
 * Draws animated screens twice per frame, once whole and once in parts, and compares the two pixel
 * by pixel. Show opens the named screen and returns a callback that moves the client on, which
 * runs only after both drawings of a frame are compared, so both see the same scene. The counts
 * leave the window's callback as a tuple and are asserted outside it, including that enough frames
 * really were drawn in parts. A second test leaves the comparison in a real window to a separate
 * process and relies on its exit code.
 */
using Com.Quibolet.Message;
using Microsoft.Xna.Framework.Graphics;
using Quiz.Engine.Desktop;
using Quiz.Engine.Testing;
using Quiz.Tests.Shared;
using static Quiz.App.Tests.PanelShots;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Quiz.App.Tests;

/// <summary>
/// The window keeps its last frame and draws only what changed: over the screens that animate, every frame drawn
/// in parts must equal, pixel for pixel, the same frame drawn whole.
/// </summary>
[Collection(ClientState.Name)]
public sealed class PartialRedrawTests
{
    private static readonly XnaColor Bars = new(8, 18, 52);

    /// <summary>
    /// Each name picks a case in Show. "after-answer tweens" has none of its own and falls to the
    /// default, so a new name needs its own case or it would run that screen instead.
    /// </summary>
    public static TheoryData<string> Screens => new() { "countdown ring", "wheel", "list scroll", "after-answer tweens" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_frame_drawn_in_parts_equals_the_frame_drawn_whole(string screen)
    {
        // The capture function is ignored, because the test reads back the two retained targets
        // itself.
        var (frames, partial, drawnInParts, differing, firstBad) = DrawingWindow.Shared.Run(device => PanelShots.Draw(device, (host, _) =>
        {
            var animate = Show(screen, host);
            using var renderer = new SceneRenderer(device);
            using var batch = new QuadBatcher(device);
            // The reference: with Partial off, nothing kept from an earlier frame can hide a
            // change that the other one missed.
            using var whole = new RetainedFrame(device) { Partial = false };
            // In parts however much changed: a list that scrolls changes most of the screen.
            using var parts = new RetainedFrame(device) { WholeShare = 1.01f };
            // Flips y at one unit a pixel: scene y 0 goes to row 1334 and y 1334 to row 0.
            var view = new Affine2(1, 0, 0, -1, 0, Height);
            Action<QuadBatcher> draw = b => renderer.DrawTree(host.Scene, b, view);
            var a = new XnaColor[Width * Height];
            var b = new XnaColor[Width * Height];
            int frames = 0, differing = 0, firstBad = -1;
            for (int frame = 0; frame < 40; frame++)
            {
                // Prepared once for both drawings, so a difference can come only from how the
                // frame was drawn.
                renderer.Prepare(host.Scene);
                whole.Draw(batch, Width, Height, Bars, draw);
                parts.Draw(batch, Width, Height, Bars, draw);
                whole.Target!.GetData(a);
                parts.Target!.GetData(b);
                int bad = 0;
                for (int i = 0; i < a.Length; i++)
                {
                    if (a[i] != b[i])
                        bad++;
                }

                // Only the first bad frame is kept for the message; -1 means none so far.
                if (bad > 0 && firstBad < 0)
                    firstBad = frame;
                differing += bad;
                frames++;
                // Advancing last means frame 0 compares the screen just as Show left it.
                animate(frame);
            }
            host.AssertNoErrors();
            return (frames, frames - parts.WholeFrames, parts.PartialFrames, differing, firstBad);
        }, new System.Numerics.Vector2(Width, Height)));

        Assert.True(differing == 0, $"{differing} pixels differ, first in frame {firstBad}");
        // The comparison means something only if most frames were drawn in parts (or not at all, nothing having changed).
        Assert.True(partial >= frames / 2 && partial < frames, $"{partial} of {frames} frames drawn in parts");
        // Frames in which nothing changed also pass the check above, so this one asks for at least
        // 5 real partial drawings.
        Assert.True(drawnInParts >= 5, $"only {drawnInParts} frames changed and were drawn in parts");
    }

    [Fact]
    public void The_game_window_drawing_the_spinning_wheel_in_parts_straight_into_its_back_buffer_shows_the_frame_drawn_whole()
    {
        // A window of its own (one window thread a process): the lobby shot program compares mid-spin and says so.
        var folder = Directory.CreateTempSubdirectory("quiz-parts-").FullName;
        try
        {
            PanelShots.RunDrawingProcess("Quiz.LobbyShot.dll", TimeSpan.FromSeconds(90), "the wheel drawn in parts", folder, "--parts");
        }
        finally
        {
            // Runs also when the process fails or times out, so no temporary folder stays behind.
            Directory.Delete(folder, recursive: true);
        }
    }

    // Opens the screen; gives what moves it on between two frames.
    private static Action<int> Show(string screen, HeadlessHost host)
    {
        switch (screen)
        {
            case "countdown ring":
                {
                    Answer.AnswerScreenShotTests.SetUpClient();
                    var bundle = XBundle.Create();
                    bundle.SetUint("GameId", 7);
                    bundle.SetEnum("QuestionType", EGameType.QuestionTypeArt);
                    XGame.UIManager.Push(XAnswerPanel.PanelName, bundle);
                    host.StepSeconds(1.5f);
                    return _ => host.Step(5);
                }
            case "wheel":
                {
                    Board.BoardScreenshotTests.SetUpClient();
                    var bundle = XBundle.Create();
                    bundle.SetUint("GameId", 9);
                    XGame.UIManager.Push(XGamePlayPanel.PanelName, bundle);
                    host.StepSeconds(1.2f);
                    // The tap comes last, so the compared frames start right after it, with the
                    // wheel under way.
                    host.Tap("/Canvas/GamePlayPanel/WheelArea/Table/Hub");
                    return _ => host.Step(3);
                }
            case "list scroll":
                {
                    PanelShots.StartUp(PanelShots.Role());
                    var games = new List<GameListInfo>();
                    for (uint i = 0; i < 30; i++)
                        games.Add(ArtGames.Classic(100 + i, ArtGames.MonaLisa(500 + i)));
                    XGame.GetModel<XGameListModel>().Init(games);
                    var refresh = XBundle.Create();
                    refresh.SetBool("Refresh", true);
                    XGame.UIManager.PopAndPush(XMainPanel.PanelName, refresh);
                    host.StepSeconds(1f);
                    var list = host.Get("/Canvas/MainPanel/List").GetComponent<XScrollRect>()!;
                    return frame =>
                    {
                        // Goes from 1 at frame 0 to 0 at frame 19, then jumps back to 1 at frame
                        // 20, so 40 frames cover two passes and one large jump.
                        list.VerticalNormalizedPosition = 1f - (frame % 20) / 19f;
                        host.Step();
                    };
                }
            default:
                {
                    AfterAnswer.AfterAnswerScreenShotTests.SetUpClient();
                    var bundle = XBundle.Create();
                    bundle.SetUint("GameId", 7);
                    bundle.SetString("AnswerContent", "达·芬奇");
                    bundle.SetEnum("QuestionStatus", EAnswerQuestionType.AnswerCorrect);
                    bundle.SetUint("QuestionId", 71);
                    bundle.SetFloat("Percent", 0.35f);
                    XGame.UIManager.Push(XAfterAnswerPanel.PanelName, bundle);
                    // A single step instead of a settling wait, so the opening tweens are still
                    // running while frames are compared.
                    host.Step();
                    return _ => host.Step(2);
                }
        }
    }
}
