using System.Collections;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// The busy overlay: a dim veil with a spinner above every panel, shown while at least one request that
/// shows it waits for its reply. It lives in the scene outside the panel stack and follows only events.
/// </summary>
public class XLoadingPanel : XView
{
    public const string PanelName = "LoadingPanel";
    public const string SpriteFolder = "jz";
    public const float FrameSeconds = 0.25f;
    /// <summary>The spinner's pictures are "1" to this in <see cref="SpriteFolder"/>.</summary>
    public const int FrameCount = 6;

    public Image? m_image;
    public GameObject? m_content;
    private int m_loadingCount;
    private readonly Dictionary<string, int> m_loadCached = new();

    /// <summary>The requests open that show the overlay.</summary>
    public int LoadingCount => m_loadingCount;

    protected override void Awake()
    {
        XGame.RegisterEvent("OpenLoading", OnOpenLoading);
        XGame.RegisterEvent("CloseLoading", OnCloseLoading);
        XGame.RegisterEvent("OpenLoadingIfLoaed", OnOpenLoadingIfLoaded);
        XGame.RegisterEvent("CloseLoadingIfLoaed", OnCloseLoadingIfLoaded);
        m_content?.SetActive(true);
        GameObject.SetActive(false);
        PreparePictures();
    }

    // The overlay shows on the first request, often the login: its veil and spinner frames are decoded while
    // the login screen waits, not in the frame the overlay first shows.
    private void PreparePictures()
    {
        var images = new List<Image>();
        GameObject.GetComponentsInChildren(images, includeInactive: true);
        var sprites = new List<Sprite>();
        foreach (var image in images)
        {
            if (image.Sprite is { } sprite)
                sprites.Add(sprite);
        }

        for (var index = 1; index <= FrameCount; index++)
        {
            if (Frame(index) is { } frame)
                sprites.Add(frame);
        }

        Scene.PrepareAhead(sprites);
    }

    public void OnOpenLoading(XEventParams data)
    {
        m_loadingCount++;
        if (m_loadingCount != 1)
            return;
        GameObject.SetActive(true);
        StartRoutine(CrontabLoading());
    }

    public void OnCloseLoading(XEventParams data)
    {
        this.Assert(m_loadingCount > 0, "Nothing need to finish");
        m_loadingCount--;
        if (m_loadingCount == 0)
            GameObject.SetActive(false);
    }

    public void OnOpenLoadingIfLoaded(XEventParams data)
    {
        if (m_loadCached.TryGet(data.GetArgv<string>(0) ?? "") > 0)
            OnOpenLoading(data);
    }

    public void OnCloseLoadingIfLoaded(XEventParams data)
    {
        m_loadCached.TryAdd(data.GetArgv<string>(0) ?? "", m_loadingCount);
        if (m_loadingCount > 0)
            OnCloseLoading(data);
    }

    private IEnumerator CrontabLoading()
    {
        var index = 1;
        while (true)
        {
            yield return new WaitForSeconds(FrameSeconds);
            index = index % FrameCount + 1;
            if (m_image != null)
                m_image.Sprite = Frame(index);
        }
    }

    private static readonly string[] s_framePaths = Enumerable.Range(1, FrameCount)
        .Select(index => SpriteFolder + "/" + index.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    // The overlay's own scene: it comes to life before the entry component hands the scene to XGame.
    private Sprite? Frame(int index) => Scene.Resources.LoadSprite(s_framePaths[index - 1]);
}
