using Microsoft.Xna.Framework.Audio;

namespace Quiz.Engine.Desktop;

/// <summary>
/// Plays WAV clips, each loaded once: by name from a folder (Sounds/&lt;name&gt;.wav) or by file path.
/// A machine without a sound device plays nothing instead of failing.
/// </summary>
public sealed class SoundPlayer : IDisposable
{
    private readonly string _folder;
    private readonly Dictionary<string, SoundEffect?> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<int, SoundEffectInstance> _playing = new();
    private readonly List<int> _finished = new();
    private int _nextHandle = 1;
    private bool _silent;
    // Loading and playing take turns with the background preload.
    private readonly object _lock = new();
    private Task? _preload;

    public SoundPlayer(string folder) => _folder = folder;

    /// <summary>False once the sound system turned out to have no device; every play is then silent.</summary>
    public bool HasDevice => !_silent;

    /// <summary>Number of clips asked for so far (silent plays included), for tests.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Name of the last clip asked for, for tests.</summary>
    public string? LastClip { get; private set; }

    /// <summary>Starts the clip named <paramref name="clipName"/> in the folder; false when it is missing,
    /// unreadable or there is no sound device.</summary>
    public bool Play(string clipName, float volume = 1f) => PlayFile(clipName, ClipPath(clipName), volume, loop: false) > 0;

    /// <summary>Starts the WAV file at <paramref name="path"/>; returns a handle for <see cref="Stop"/>, 0 when nothing plays.</summary>
    public int PlayFile(string clipName, string? path, float volume, bool loop)
    {
        lock (_lock) return PlayLocked(clipName, path, volume, loop);
    }

    /// <summary>
    /// Loads every clip of the folder on a background thread, one at a time between plays: the first load
    /// opens the sound device (some 20 ms, more on a real device), which would otherwise land in the frame of
    /// the first sound, often a button's click.
    /// </summary>
    public Task PreloadInBackground() => _preload ??= Task.Run(() =>
    {
        string[] files;
        try { files = Directory.GetFiles(_folder, "*.wav"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            lock (_lock)
            {
                if (_silent || _disposed) return;
                Load(file);
            }
        }
    });

    private bool _disposed;

    private int PlayLocked(string clipName, string? path, float volume, bool loop)
    {
        PlayCount++;
        LastClip = clipName;
        var clip = path == null ? null : Load(path);
        if (clip == null) return 0;
        ForgetFinished();
        try
        {
            var instance = clip.CreateInstance();
            instance.Volume = Math.Clamp(volume, 0f, 1f);
            instance.IsLooped = loop;
            instance.Play();
            int handle = _nextHandle++;
            _playing[handle] = instance;
            return handle;
        }
        catch (NoAudioHardwareException)
        {
            _silent = true;
            return 0;
        }
        catch (InstancePlayLimitException)
        {
            return 0;
        }
    }

    public void Stop(int handle)
    {
        lock (_lock) StopLocked(handle);
    }

    private void StopLocked(int handle)
    {
        if (!_playing.Remove(handle, out var instance)) return;
        instance.Stop();
        instance.Dispose();
    }

    public void StopAll()
    {
        lock (_lock)
        {
            foreach (var instance in _playing.Values)
            {
                instance.Stop();
                instance.Dispose();
            }
            _playing.Clear();
        }
    }

    private void ForgetFinished()
    {
        _finished.Clear();
        foreach (var (handle, instance) in _playing)
            if (instance.State == SoundState.Stopped) _finished.Add(handle);
        foreach (var handle in _finished) StopLocked(handle);
    }

    private SoundEffect? Load(string path)
    {
        if (_silent) return null;
        if (_clips.TryGetValue(path, out var cached)) return cached;
        SoundEffect? clip = null;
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException
                                      or NotSupportedException or InvalidOperationException)
        {
            Console.Error.WriteLine($"Sound {path}: {e.Message}");
        }
        _clips[path] = clip;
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
        StopAll();
        lock (_lock)
        {
            _disposed = true;
            foreach (var clip in _clips.Values) clip?.Dispose();
            _clips.Clear();
        }
    }
}
