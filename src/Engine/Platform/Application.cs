namespace Quiz.Engine;

/// <summary>Application-level state: frame rate, data folder, focus and pause, URLs and sound.</summary>
public sealed class Application
{
    private readonly Scene m_scene;
    private readonly EngineServices m_services;
    private int m_targetFrameRate = 60;

    internal Application(Scene scene, EngineServices services)
    {
        m_scene = scene;
        m_services = services;
        PersistentDataPath = services.DataFolder;
        DataFiles.PrepareFolder(PersistentDataPath);
    }

    /// <summary>The folder where the game keeps its files between runs.</summary>
    public string PersistentDataPath { get; }

    /// <summary>Frames per second the host aims at (the host reads it; at least 1, default 60).</summary>
    public int TargetFrameRate
    {
        get => m_targetFrameRate;
        set => m_targetFrameRate = value < 1 ? 60 : value;
    }

    /// <summary>Whether the application has focus.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Whether the application is paused.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Set once game code asked the application to end; the host closes the window when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the application.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>The sound player.</summary>
    public ISoundPlayer Sound => m_services.SoundPlayer;

    /// <summary>The picture codec.</summary>
    public IPictureCodec Pictures => m_services.PictureCodec;

    /// <summary>The host reports a focus change; every live component's focus hook runs.</summary>
    public void NotifyFocus(bool hasFocus)
    {
        HasFocus = hasFocus;
        m_scene.BroadcastFocus(hasFocus, pause: false);
    }

    /// <summary>The host reports a pause or resume; every live component's pause hook runs.</summary>
    public void NotifyPause(bool paused)
    {
        IsPaused = paused;
        m_scene.BroadcastFocus(paused, pause: true);
    }

    /// <summary>
    /// Opens a web page. Only absolute http and https addresses are handed to the host; anything else
    /// (files, other schemes, malformed text) is refused. Returns whether it was handed on.
    /// </summary>
    public bool OpenUrl(string? address)
    {
        if (string.IsNullOrWhiteSpace(address))
            return false;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri))
            return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return false;
        m_services.UrlOpener.Open(uri);
        return true;
    }
}
