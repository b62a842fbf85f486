using Com.Quibolet.Message;
using Quiz.Engine.Testing;

namespace Quiz.Client.Tests;

/// <summary>
/// What the classic and challenge answer screens' hosts share: the client, the finders beneath the screen's
/// root, the option and power-up taps, and the after-answer screen's bundle. Each host seeds its own game.
/// </summary>
public abstract class AnswerScreenHost : IDisposable
{
    private readonly string m_root;
    private readonly string m_nextPanel;

    protected AnswerScreenHost(string root, string nextPanel, string? dataFolder = null)
    {
        m_root = root;
        m_nextPanel = nextPanel;
        Client = new ClientHost(dataFolder: dataFolder);
    }

    protected ClientHost Client { get; }

    public HeadlessHost Engine => Client.Engine;
    public LogCapture Log => Client.Log;
    public XIl8NManager Language { get; protected set; } = null!;
    public XUIManager UI { get; protected set; } = null!;
    public List<string> Sounds { get; } = new();

    public XGameModel Games => XGame.GetModel<XGameModel>();
    public XGameRestoreModel Restore => XGame.GetModel<XGameRestoreModel>();

    public string Top => UI.Context.GetPeekContext()?.Name ?? "";
    public bool InputOpen => Engine.EventSystem.ActiveSelf;

    /// <summary>The bundle the after-answer screen was opened with.</summary>
    public XBundle Pushed =>
        Top == m_nextPanel ? UI.Context.GetPeekContext()!.Bundle! : throw new InvalidOperationException("the after-answer screen is not open; top: " + Top);

    public T Component<T>(string path) where T : class =>
        Engine.Get(m_root + "/" + path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    public string Text(string path) => Engine.ReadText(m_root + "/" + path);
    public string? Sprite(string path) => Engine.ReadSprite(m_root + "/" + path);
    public bool Shown(string path) => Engine.IsVisible(m_root + "/" + path);

    public void TapOption(int i) => Engine.Tap($"{m_root}/Answers/A{i}");
    public void TapProp(string name) => Engine.Tap($"{m_root}/Props/{name}");
    public float LineFill => Component<Quiz.Engine.Image>("Clock/Ring").FillAmount;

    public void Until(string step, Func<bool> condition, float seconds = 3f) =>
        Engine.WaitUntil(step, condition, (int)MathF.Ceiling(seconds / Engine.FrameSeconds));

    public void Dispose() => Client.Dispose();

    /// <summary>The screen's layout and what it draws with, copied from the shipped resources; the next screen a probe unless real.</summary>
    protected void CopyScreen(string panel, string nextProbe, bool realNext, params string[] sprites)
    {
        Client.CopyShipped($"Panels/{panel}.json", "Panels/PromptBoxPanel.json", "Animations", "Table", "il8n").CopyShipped(sprites);
        if (realNext)
            Client.CopyShipped($"Panels/{m_nextPanel}.json");
        else
            Client.ProbePanels(nextProbe, m_nextPanel);
        Language = Client.Chinese();
    }

    /// <summary>The user interface with the screen, the next one and the prompt box; the sounds recorded, the options' shuffle fixed.</summary>
    protected void OpenUserInterface(string panel, bool realNext = false)
    {
        UI = XGame.Facade.RegisterManager<XUIManager>();
        Client.Panels(panel, XPromptBoxPanel.PanelName);
        if (realNext)
            Client.Panels(m_nextPanel);
        XGame.RegisterEvent("PlayMusic", e => Sounds.Add(e.GetArgv<string>(0)!));
        XAnswerButtons.Random = new Random(5);
    }

    protected static QuestionInfo Question(uint id, string title, string[] options, int correct, EGameType type = EGameType.QuestionTypeArt) => new()
    {
        Id = id,
        QuestionType = type,
        Title = title,
        Option = { options },
        CorrectCode = XAnswerCode.For(id, correct),
    };
}
