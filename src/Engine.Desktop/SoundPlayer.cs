using Microsoft.Xna.Framework.Audio;

namespace Quiz.Engine.Desktop;

/// <summary>
/// Plays short clips by name from a folder of WAV files (Sounds/&lt;name&gt;.wav), loading each once.
/// A machine without a sound device plays nothing instead of failing.
/// </summary>
public sealed class SoundPlayer : IDisposable
{
    private readonly string _folder;
    private readonly Dictionary<string, SoundEffect?> _clips = new(StringComparer.Ordinal);
    private bool _silent;

    public SoundPlayer(string folder) => _folder = folder;

    /// <summary>False once the sound system turned out to have no device; every play is then silent.</summary>
    public bool HasDevice => !_silent;

    /// <summary>Number of clips started so far (silent plays included), for tests.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Name of the last clip asked for, for tests.</summary>
    public string? LastClip { get; private set; }

    /// <summary>Starts the clip; false when it is missing, unreadable or there is no sound device.</summary>
    public bool Play(string clipName, float volume = 1f)
    {
        PlayCount++;
        LastClip = clipName;
        var clip = Load(clipName);
        if (clip == null) return false;
        try
        {
            return clip.Play(Math.Clamp(volume, 0f, 1f), 0f, 0f);
        }
        catch (NoAudioHardwareException)
        {
            _silent = true;
            return false;
        }
        catch (InstancePlayLimitException)
        {
            return false;
        }
    }

    private SoundEffect? Load(string clipName)
    {
        if (_silent) return null;
        if (_clips.TryGetValue(clipName, out var cached)) return cached;
        SoundEffect? clip = null;
        var path = ClipPath(clipName);
        if (path != null)
        {
            try
            {
                using var stream = File.OpenRead(path);
                clip = SoundEffect.FromStream(stream);
            }
            catch (NoAudioHardwareException)
            {
                _silent = true;
                return null;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or NotSupportedException or InvalidOperationException)
            {
                Console.Error.WriteLine($"Sound {clipName}: cannot read {path}: {e.Message}");
            }
        }
        _clips[clipName] = clip;
        return clip;
    }

    // A clip name is a bare name: anything that could leave the folder is refused.
    private string? ClipPath(string clipName)
    {
        if (clipName.Length == 0 || clipName.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(clipName))
            return null;
        var path = Path.Combine(_folder, clipName + ".wav");
        return File.Exists(path) ? path : null;
    }

    public void Dispose()
    {
        foreach (var clip in _clips.Values) clip?.Dispose();
        _clips.Clear();
    }
}
