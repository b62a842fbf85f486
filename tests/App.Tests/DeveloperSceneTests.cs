/*
 * Checks the developer panel against the views it is built from, then uses it by tapping and
 * typing. The constructor makes a fresh client with XMain and the panel on a headless host; the
 * tests reach controls by their scene paths, so renaming an object in the panel breaks them.
 */
using System.Numerics;
using Quiz.App.Tests.PhoneSide;
using Quiz.Engine;
using Quiz.Engine.Testing;

namespace Quiz.App.Tests;

/// <summary>The developer scene: the harness views with a button per handler and a field per value.</summary>
[Collection(ClientState.Name)]
public sealed class DeveloperSceneTests : IDisposable
{
    private const string Content = "DevCanvas/DevPanel/Scroll/Content";

    private readonly HeadlessHost m_host;

    public DeveloperSceneTests()
    {
        // XGame holds static state, so it is reset before this test's scene is put in and again in
        // Dispose.
        XGame.ResetForTests();
        XLog.Console = new SilentConsole();
        m_host = new HeadlessHost(ClientState.ResourceRoot ?? throw new DirectoryNotFoundException("client resources are not beside the tests"));
        XGame.Scene = m_host.Scene;
        new GameObject(m_host.Scene, "Main").AddComponent<XMain>();
        var root = new GameObject(m_host.Scene, DeveloperScene.Root);
        root.RectTransform.Stretch();
        DeveloperScene.BuildPanel(root);
        m_host.Step(2);
    }

    public void Dispose()
    {
        XGame.ResetForTests();
        m_host.Dispose();
    }

    public static readonly TheoryData<Type> Views = new() { typeof(DevMocks), typeof(XTest), typeof(XTestCallCommand), typeof(XTestAngle) };

    [Theory]
    [MemberData(nameof(Views))]
    public void Every_handler_has_a_button_bound_to_it_and_every_typed_value_a_field(Type view)
    {
        // The DevMocks section has a title of its own; the others go by type name, so XTest is
        // found at Content/XTest.
        var section = m_host.Get(Content + "/" + (view == typeof(DevMocks) ? "Mock server" : view.Name));
        var buttons = Components<Button>(section);
        var handlers = DeveloperScene.Handlers(view).Select(m => m.Name).ToList();
        // Two empty lists would compare equal below, so a view without handlers has to fail here.
        Assert.NotEmpty(handlers);
        // Compares order as well as names, and Single fails on a button with no binding or more
        // than one.
        Assert.Equal(handlers, buttons.Select(b => b.OnClick.Single().Resolve()!.Value.method.Name));
        Assert.All(buttons, b => Assert.IsType(view, b.OnClick.Single().Resolve()!.Value.component));
        // The value's name is on the parent of the input object, as in WechatId/Input.
        Assert.Equal(DeveloperScene.Inputs(view).Select(f => f.Name),
            Components<InputField>(section).Select(f => f.GameObject.Parent!.Name));
    }

    [Fact]
    public void Typed_values_reach_the_view_and_the_buttons_run_its_handlers()
    {
        var test = m_host.Scene.Find("DevCanvas/DevPanel/Harness/XTest")!.GetComponent<XTest>()!;
        Type(Content + "/XTest/WechatId/Input", "wx-7");
        // "12x" is not a whole number, and QuestionId is expected to be 0 rather than 12.
        Type(Content + "/XTest/QuestionId/Input", "12x");
        Assert.Equal("wx-7", test.WechatId);
        Assert.Equal(0u, test.QuestionId);

        m_host.Tap(Content + "/Mock server/Buttons0/RegisterAllMocks");
        Assert.True(XGame.MockManager.IsMock("GuestLogin"));
        m_host.Tap(Content + "/XTest/Buttons0/wechatLogin");
        // The id typed into the field arrives in storage, which shows that the button ran on the
        // component the field had written to.
        Assert.Equal("wx-7", XGame.GetModel<XConfigModel>().GameStorage.WechatId);

        // The corner switch hides the harness over the game and brings it back.
        m_host.Tap("DevCanvas/DevToggle");
        Assert.False(m_host.IsVisible("DevCanvas/DevPanel"));
        m_host.Tap("DevCanvas/DevToggle");
        Assert.True(m_host.IsVisible("DevCanvas/DevPanel"));
    }

    private static List<T> Components<T>(GameObject root) where T : class
    {
        var found = new List<T>();
        root.GetComponentsInChildren(found);
        return found;
    }

    private void Type(string path, string text)
    {
        // The tap comes first to give the field the focus, since TypeText names no target.
        m_host.Tap(path);
        m_host.Scene.Input.TypeText(text);
        m_host.Step();
    }
}
