/*
 * Checks how the UI manager's view stack moves panels through enter, pause, resume and exit, and
 * how it handles back links, draw order, registration and input blocks. The constructor builds a
 * headless client, clears the static journal, supplies panels A, B and C and then registers the
 * manager. Most stack tests feed a short script to Run, which turns each step into a manager call;
 * the probe views append those callbacks to the journal. Assertions then compare the journal, the
 * names on the stack and the panels still visible. Hiding lags behind the exit callback, so tests
 * about visibility must step the engine first.
 */
using Quiz.Engine;

namespace Quiz.Client.Tests.Framework;

/// <summary>A panel view that writes every stack call into one journal: "A+" enter, "A-" exit, "A|" pause, "A>" resume.</summary>
public sealed class StackProbeView : XView
{
    /// <summary>
    /// Static so that calls on different views land in one sequence, which is what lets a test see
    /// that A pauses before B enters. It outlives a test, hence the clearing in the test
    /// constructor.
    /// </summary>
    public static readonly List<string> Journal = new();
    public int InitUICount;

    public override void InitUI() => InitUICount++;

    public override void OnEnter(XContext context) { base.OnEnter(context); Journal.Add(Name + "+"); }
    public override void OnExit(XContext context) { base.OnExit(context); Journal.Add(Name + "-"); }
    public override void OnPause(XContext context) { base.OnPause(context); Journal.Add(Name + "|"); }
    public override void OnResume(XContext context) { base.OnResume(context); Journal.Add(Name + ">"); }
}

/// <summary>A component beneath a panel that answers "InitUI" as well.</summary>
public sealed class InitUIProbe : Component
{
    /// <summary>
    /// Counts per component, so a test can tell a tree that was reached twice from one that was
    /// missed.
    /// </summary>
    public int Count;
    public void InitUI() => Count++;
}

public sealed class ViewStackTests : IDisposable
{
    /// <summary>
    /// Must equal m_exitDelta in the ProbeView JSON; the visibility tests step by this value or
    /// twice it to get past the hiding of an exited panel.
    /// </summary>
    private const float ExitDelay = 0.5f;
    private readonly ClientHost m_host = new();
    private readonly XUIManager m_ui;

    public ViewStackTests()
    {
        // xUnit builds a new instance of this class for every test case, but the journal is static
        // and would still hold the previous case's calls.
        StackProbeView.Journal.Clear();
        foreach (var name in new[] { "A", "B", "C" })
        {
            m_host.AddResource($"Panels/{name}.json", Panel(name));
            XUIInfo.RegisterInfo("Panels/" + name);
        }
        m_ui = XGame.Facade.RegisterManager<XUIManager>();
    }

    public void Dispose() => m_host.Dispose();

    private const string ProbeView = """{ "type": "StackProbeView", "m_exitDelta": 0.5 }""";

    /// <summary>
    /// With two dollar signs only doubled braces are placeholders, so single braces stay literal
    /// JSON. The two Counter objects differ in one point: the second sits beneath a child stored
    /// inactive, to show whether InitUI also reaches there.
    /// </summary>
    private static string Panel(string name, string component = ProbeView) => $$"""
        { "name": "{{name}}", "rect": "fill",
          "components": [ {{component}} ],
          "children": [ { "name": "Counter", "components": [ { "type": "InitUIProbe" } ] },
                        { "name": "Stored", "active": false, "children": [
                          { "name": "Counter", "components": [ { "type": "InitUIProbe" } ] } ] } ] }
        """;

    private IEnumerable<string> StackNames => m_ui.Context.Contexts.Select(c => c.Name);

    /// <summary>
    /// Lists names in the fixed order A, B, C, not in stack or draw order. Exists is asked first
    /// because a panel that was not entered yet may have no object under the canvas, and D is not
    /// looked at.
    /// </summary>
    private string[] Visible() =>
        new[] { "A", "B", "C" }.Where(n => m_host.Engine.Exists("/Canvas/" + n) && m_host.Engine.Get("/Canvas/" + n).ActiveInHierarchy).ToArray();

    /// <summary>"+A" push, "-" pop, "~A" pop-and-push, "&lt;" back, "&lt;A" back to A.</summary>
    private void Run(string script)
    {
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Empty for the bare steps "-" and "<"; "<A" gives "A".
            var name = step[1..];
            switch (step[0])
            {
                case '+':
                    m_ui.Push(name);
                    break;
                case '-':
                    m_ui.Pop();
                    break;
                case '~':
                    m_ui.PopAndPush(name);
                    break;
                // Has to stand before the plain '<' case, which would otherwise take a bare "<"
                // and go back to an empty name.
                case '<' when name.Length == 0:
                    m_ui.Back();
                    break;
                case '<':
                    m_ui.Back(name);
                    break;
                default:
                    throw new ArgumentException("unknown step " + step);
            }
        }
    }

    /// <summary>
    /// Going back resumes a panel that is still beneath and enters one that was replaced: "+A +B
    /// &lt;" ends in "A&gt;", while "+A ~B &lt;" ends in "A+". Panels passed on the way to a named
    /// target exit without being resumed, as B does in "+C &lt;A". An unknown target such as Z
    /// empties the stack. In "+A +B +A -" one view of A serves two stack entries, so A stays
    /// visible after its upper entry exits.
    /// </summary>
    public static TheoryData<string, string, string, string> Walks => new()
    {
        // script, journal, stack from the top, visible once every exit delay has passed
        { "+A +B", "A+ A| B+", "B A", "A B" },
        { "+A +B -", "A+ A| B+ B- A>", "A", "A" },
        { "+A ~B", "A+ A- B+", "B", "B" },
        { "+A ~B <", "A+ A- B+ B- A+", "A", "A" },
        { "+A +B +C <A", "A+ A| B+ B| C+ C- B- A>", "A", "A" },
        { "+A +B <B", "A+ A| B+", "B A", "A B" },
        { "+A +B <", "A+ A| B+ B- A>", "A", "A" },
        { "+A ~A", "A+ A- A+", "A", "A" },
        { "+A +A -", "A+ A| A+ A- A>", "A", "A" },
        { "+A +B +A -", "A+ A| B+ B| A+ A- B>", "B A", "A B" },
        { "+A +B <Z", "A+ A| B+ B- A-", "", "" },
        { "+A +B - -", "A+ A| B+ B- A> A-", "", "" },
    };

    /// <summary>
    /// When D is already on the stack, both push and pop-and-push unwind to it, exit it and enter
    /// it anew. For "+A +D +B ~D", B and D exit without D being resumed, D enters again, and A
    /// beneath is untouched, leaving "D A".
    /// </summary>
    public static TheoryData<string, string, string> StandsOnceWalks => new()
    {
        // script (D stands once), journal, stack from the top
        { "+D +A ~D", "D+ D| A+ A- D- D+", "D" },
        { "+D +A +D", "D+ D| A+ A- D- D+", "D" },
        { "+A +D +B ~D", "A+ A| D+ D| B+ B- D- D+", "D A" },
        { "+A +D ~D", "A+ A| D+ D- D+", "D A" },
    };

    [Theory]
    [MemberData(nameof(StandsOnceWalks))]
    public void APanelThatStandsOnceIsGoneBackToAndReplacedInsteadOfPiledUp(string script, string journal, string stack)
    {
        // D has no m_exitDelta and is registered only here, since the shared setup knows just A, B
        // and C.
        m_host.AddResource("Panels/D.json", Panel("D", """{ "type": "StackProbeView", "m_standsOnce": true }"""));
        XUIInfo.RegisterInfo("Panels/D");
        Run(script);
        Assert.Equal(journal, string.Join(" ", StackProbeView.Journal));
        Assert.Equal(stack, string.Join(" ", StackNames));
    }

    [Theory]
    [MemberData(nameof(Walks))]
    public void StackWalk(string script, string journal, string stack, string visible)
    {
        Run(script);
        Assert.Equal(journal, string.Join(" ", StackProbeView.Journal));
        Assert.Equal(stack, string.Join(" ", StackNames));

        // One second, twice the exit delay, so every pending hide has run before visibility is
        // read.
        m_host.Engine.StepSeconds(ExitDelay * 2);
        Assert.Equal(visible, string.Join(" ", Visible()));
    }

    [Fact]
    public void PushLinksThePreviousTopOnceAndPopAndPushLinksThePoppedOne()
    {
        var bundle = XBundle.Create();
        m_ui.Push("A");
        var a = m_ui.Context.GetPeekContext()!;
        m_ui.Push("B", bundle);
        Assert.Same(a, bundle.GetValue<XContext>(XUIContext.LAST_CONTEXT));

        m_ui.Push("C");
        // The top is now C, yet the bundle already carries a link to the first A. Push must keep
        // that link, or going back from a reused bundle would lead to the wrong panel.
        m_ui.Push(XContext.Create("A", bundle));
        Assert.Same(a, bundle.GetValue<XContext>(XUIContext.LAST_CONTEXT));

        var replaced = XBundle.Create();
        // This is the second A context, which PopAndPush removes. The new B must link to it rather
        // than to C, the entry left beneath.
        var top = m_ui.Context.GetPeekContext();
        m_ui.PopAndPush("B", replaced);
        Assert.Same(top, replaced.GetValue<XContext>(XUIContext.LAST_CONTEXT));
        // C is no longer the top but still lies in the stack, and that counts as open.
        Assert.True(m_ui.IsOpen("C"));
        Assert.False(m_ui.IsOpen("Z"));
    }

    [Fact]
    public void PanelLeftAndEnteredInOneFrameStaysAndHidesOnlyAfterItsDelay()
    {
        Run("+A +B -");
        m_host.Engine.Step();
        // B has already exited, but one frame is shorter than its delay, so it is still shown.
        Assert.Equal("A B", string.Join(" ", Visible()));
        m_host.Engine.StepSeconds(ExitDelay);
        Assert.Equal("A", string.Join(" ", Visible()));

        // B is entered, left and entered again with no frame between. The hide started by the
        // middle step must not strike the B that is open now, even after a full second.
        Run("+B - +B");
        m_host.Engine.StepSeconds(ExitDelay * 2);
        Assert.Equal("A B", string.Join(" ", Visible()));
    }

    [Fact]
    public void PanelKeptBeneathIsDrawnUnderTheResumedTop()
    {
        Run("+A +B +A -");
        var canvas = m_host.Engine.Get("/Canvas");
        // Later children of the canvas draw on top. The second push of A moved it above B; after
        // the pop B is the top again and has to be last, although A remains open beneath.
        Assert.Equal(new[] { "A", "B" }, canvas.Children.Select(c => c.Name));
    }

    [Fact]
    public void EnteredPanelDrawsAboveTheOthers()
    {
        // Back to A makes C and B exit, and both are still waiting to hide when B enters again. B
        // must come out as the last child, above the lingering C.
        Run("+A +B +C <A +B");
        Assert.Equal("B", m_host.Engine.Get("/Canvas").Children[^1].Name);
    }

    [Fact]
    public void ViewIsCreatedOnceAndInitUIReachesItsTreeOnce()
    {
        // A is entered three times here, twice after an exit, and still has to be the same object
        // with a single InitUI.
        Run("+A - +A ~A");
        var view = (StackProbeView)m_ui.GetView("A");
        Assert.Same(view, m_ui.GetView("A"));
        Assert.Equal(1, view.InitUICount);
        // Also beneath a child stored inactive, which stays inactive.
        foreach (var path in new[] { "/Canvas/A/Counter", "/Canvas/A/Stored/Counter" })
            Assert.Equal(1, m_host.Engine.Get(path).GetComponent<InitUIProbe>()!.Count);
        Assert.False(m_host.Engine.Get("/Canvas/A/Stored").ActiveSelf);
        Assert.Equal("View has Init", Assert.Throws<XAssertException>(() => view.Init()).Message);
    }

    [Fact]
    public void RingOfBackLinksEndsTheWalk()
    {
        // A and C share one bundle. Pushing C writes a link to B into it, so A now also points to
        // B, while B points to A. Looking for Z would circle between the two for good unless the
        // walk stops; it must log an error and leave the stack empty.
        var shared = XBundle.Create();
        m_ui.Push(XContext.Create("A", shared));
        m_ui.Push("B");
        m_ui.Push(XContext.Create("C", shared));
        m_ui.Back("Z");
        Assert.True(m_host.Log.HasError("<UI>Back to View Z error"));
        Assert.Empty(StackNames);
    }

    [Fact]
    public void BackWithoutALinkOrOnAnEmptyStackOnlyLogs()
    {
        // The two log texts tell the cases apart: "failed2" for an empty stack, "failed1" for a
        // top panel without a link, which then stays open.
        m_ui.Back();
        Assert.True(m_host.Log.HasError("<UI>Back failed2"));
        m_ui.Push("A");
        m_ui.Back();
        Assert.True(m_host.Log.HasError("<UI>Back failed1"));
        Assert.Equal("A", string.Join(" ", StackNames));
        Assert.True(m_host.Log.HasWarning("<UI>Push : A"));
    }

    [Fact]
    public void PushWithoutABundleFailsBeforeTheStackChanges()
    {
        m_ui.Push("A");
        var e = Assert.Throws<XAssertException>(() => m_ui.Push("B", null));
        Assert.Equal("Push is error by viewName : B", e.Message);
        Assert.Equal("PopAndPush is error by viewName : B", Assert.Throws<XAssertException>(() => m_ui.PopAndPush("B", null)).Message);
        // No "A|" follows, so the null bundle is rejected before the current top is paused or
        // popped.
        Assert.Equal("A+", string.Join(" ", StackProbeView.Journal));
    }

    [Fact]
    public void PanelsThatCannotBeMadeFailWithTheirName()
    {
        Assert.Equal("GetView [Nowhere failed", Assert.Throws<XUIException>(() => m_ui.GetView("Nowhere")).Message);
        Assert.True(m_host.Log.HasError("Get View Failed. because the Nowhere not exist info."));

        // Registering a path does not check that a layout exists there; the failure comes when the
        // view is first asked for.
        XUIInfo.RegisterInfo("Panels/NoLayout");
        Assert.Equal("Load UIInfo Error. Because the NoLayout view path Panels/NoLayout no exists.",
            Assert.Throws<XAssertException>(() => m_ui.GetView("NoLayout")).Message);

        m_host.AddResource("Panels/Plain.json", Panel("Plain", """{ "type": "InitUIProbe" }"""));
        XUIInfo.RegisterInfo("Panels/Plain");
        Assert.Equal("Instanc view failed. because the Plain view no 'XView' Component",
            Assert.Throws<XUIException>(() => m_ui.GetView("Plain")).Message);
    }

    [Fact]
    public void RepeatedPanelNameKeepsTheFirstEntry()
    {
        // The name is the last part of the path, so "Other/A" collides with "Panels/A" and the
        // earlier path wins.
        XUIInfo.RegisterInfo("Other/A");
        Assert.True(m_host.Log.HasError("Register UI Info Failed. because the A name has exist."));
        Assert.Equal("Panels/A", XUIInfo.GetUIInfo("A")!.Path);
        Assert.Equal("Path : Panels/A Name : A", XUIInfo.GetUIInfo("A")!.ToString());
        Assert.Equal("Name", new XUIInfo { Path = "Name" }.Path);
    }

    [Fact]
    public void ViewsPlacedInTheSceneRegisterHiddenUnderTheirObjectName()
    {
        var holder = new GameObject(m_host.Engine.Scene, "Registered");
        // Kept inactive until m_views is filled, because activating the holder is what triggers
        // the registration checked below.
        holder.SetActive(false);
        var placed = new GameObject("ScenePanel", m_host.Engine.Canvas);
        var view = placed.AddComponent<StackProbeView>();
        holder.AddComponent<XUIRegister>().m_views = new XView[] { view };
        holder.SetActive(true);

        Assert.False(placed.ActiveSelf);
        Assert.Same(placed, XUIInfo.GetUIInfo("ScenePanel")!.UIObject);
        m_ui.Push("ScenePanel");
        Assert.True(placed.ActiveInHierarchy);
        Assert.Same(view, m_ui.GetView("ScenePanel"));
    }

    [Fact]
    public void RaycastSwitchesTheEventSystem()
    {
        m_ui.CloseRaycast();
        Assert.False(m_host.Engine.EventSystem.ActiveSelf);
        m_ui.OpenRaycast();
        Assert.True(m_host.Engine.EventSystem.ActiveSelf);
    }

    [Fact]
    public void InputBlocksCountByHolderAndLeaveWithTheirPanel()
    {
        // Sits outside every panel, so no pop can end its block; the Counter taken from A below is
        // the opposite case.
        var free = new GameObject(m_host.Engine.Scene, "Free").AddComponent<InitUIProbe>();
        m_ui.Push("A");
        var under = m_ui.GetView("A").GetComponentInChildren<InitUIProbe>()!;
        m_ui.BlockInput(free);
        m_ui.BlockInput(under);
        // A holder blocks once however often it asks.
        m_ui.BlockInput(under);
        Assert.Equal(2, m_ui.InputBlocks);
        Assert.False(m_host.Engine.EventSystem.ActiveSelf);

        // The panel leaves: its holder's block goes with it, the other holder's stays.
        m_ui.Pop();
        // True straight after the pop, with no frame stepped: the block ends with the exit and
        // does not wait for the panel to hide.
        Assert.False(m_ui.HoldsInputBlock(under));
        Assert.False(m_host.Engine.EventSystem.ActiveSelf);
        // The holder has no block left, so this must change nothing. If it lowered the count
        // anyway, it would cancel the block that the other holder still has.
        m_ui.ReleaseInput(under);
        Assert.False(m_host.Engine.EventSystem.ActiveSelf);

        m_ui.ReleaseInput(free);
        Assert.True(m_host.Engine.EventSystem.ActiveSelf);
        Assert.Equal(0, m_ui.InputBlocks);
    }

    [Fact]
    public void SceneWithoutCanvasFailsTheManagerSetUp()
    {
        m_host.Engine.Canvas.Destroy();
        // Lets the engine finish the destruction before the manager looks for a canvas.
        m_host.Engine.Step();
        // The constructor has already registered a manager, so the game state is reset to register
        // it afresh; the log and the scene are then set again for the new attempt.
        XGame.ResetForTests();
        XLog.Console = m_host.Log;
        XGame.Scene = m_host.Engine.Scene;

        Assert.Equal("Cavas not find", Assert.Throws<XUIException>(() => XGame.Facade.RegisterManager<XUIManager>()).Message);
        Assert.True(m_host.Log.HasError("Canvas not find!"));
        // A manager whose setup throws must not stay registered.
        Assert.False(XGame.HasManager<XUIManager>());
    }
}
