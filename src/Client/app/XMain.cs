using Quiz.Client.Framework;
using Quiz.Client.Platform;
using Quiz.Engine;

namespace Quiz.Client.App;

/// <summary>
/// The entry component of the start scene: fixes the frame rate, switches the log off, stays across
/// scene changes and starts the game facade; afterwards it relays pause and focus changes.
/// </summary>
public class XMain : Component
{
    public int FPS = 60;
    private bool m_paused;

    protected override void Awake() => XGame.Scene ??= Scene;

    protected override void Start()
    {
        Scene.Application.TargetFrameRate = FPS;
        XLog.CloseLog(XLog.LogType.All);
        GameObject.KeepOnSceneChange = true;
        XGameFacade.Instance.StartUp();
    }

    protected override void OnApplicationFocus(bool hasFocus) => Paused = !hasFocus;

    protected override void OnApplicationPause(bool paused) => Paused = paused;

    /// <summary>Each change stops or starts the analytics sessions once and raises "AppPause" or "AppFocus".</summary>
    public bool Paused
    {
        set
        {
            if (value == m_paused)
                return;
            m_paused = value;
            // The window can pause before start-up has registered the plug-in hub.
            if (!XGame.TryGetManager(out XPluginSDK? plugins))
                return;
            if (value)
            {
                plugins.StopSession();
                XGame.SendEvent("AppPause");
            }
            else
            {
                plugins.StartSession();
                XGame.SendEvent("AppFocus");
            }
        }
    }
}
