using System.Collections;
using Quiz.Client.App;
using Quiz.Engine;

namespace Quiz.Client.Framework;

/// <summary>
/// Plays the game's one-shot sounds by clip name: each child object carries one source with one clip.
/// Listens to "PlayMusic", "PlayEffect" and "StopMusic" from the frame after it starts.
/// </summary>
public class XSoundController : Component
{
    private readonly Dictionary<string, XAudioSource> m_audioMap = new(StringComparer.Ordinal);

    protected override void Start() => StartRoutine(StartImpl());

    private IEnumerator StartImpl()
    {
        // One frame, so that the framework's start-up has run.
        yield return null;
        var sources = new List<XAudioSource>();
        GameObject.GetComponentsInChildren(sources, includeInactive: true);
        foreach (var source in sources)
        {
            if (source.Clip != null)
                m_audioMap.TryAdd(source.Clip.Name, source);
        }
        XLog.Debug("Sound Controller");
        XGame.RegisterEvent("PlayMusic", OnPlay);
        XGame.RegisterEvent("StopMusic", OnStop);
        XGame.RegisterEvent("PlayEffect", OnPlay);
    }

    public XAudioSource? GetAudioSource(string? name) =>
        name != null && m_audioMap.TryGetValue(name, out var source) ? source : null;

    /// <summary>
    /// Plays the clip; a clip still playing restarts only with the force flag or once more than half of it
    /// has played.
    /// </summary>
    public void OnPlay(XEventParams args)
    {
        var force = args.GetArgvCount() == 2 && args.GetArgv(1) is true;
        var source = GetAudioSource(args.GetArgv(0) as string);
        if (source == null)
            return;
        if (!source.IsPlaying)
        {
            source.Play();
            return;
        }
        if (force || source.Time / source.Clip!.Seconds > 0.5)
        {
            source.Stop();
            source.Play();
        }
    }

    public void OnStop(XEventParams args) => GetAudioSource(args.GetArgv(0) as string)?.Stop();

    public void OnPlaySound(string name)
    {
    }

    public void OnStopSound(string name)
    {
    }

    /// <summary>Adds the controller with one source per sound file under Resources/Sounds.</summary>
    public static XSoundController Build(GameObject parent)
    {
        var resources = parent.Scene.Resources;
        var folder = Path.Combine(resources.Root, "Sounds");
        var names = Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*.wav").Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal)
            : Enumerable.Empty<string>();
        foreach (var name in names)
            new GameObject(name, parent).AddComponent<XAudioSource>().Clip = resources.LoadSound(name);
        return parent.AddComponent<XSoundController>();
    }
}
