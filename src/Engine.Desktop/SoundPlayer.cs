using Microsoft.Xna.Framework.Audio;

namespace Quiz.Engine.Desktop;

/// <summary>
/// Plays WAV clips, each loaded once: by name from a folder (Sounds/&lt;name&gt;.wav) or by file path.
/// A machine without a sound device plays nothing instead of failing.
/// </summary>
public sealed class SoundPlayer : IDisposable
{
    private readonly string m_folder;
    private readonly Dictionary<string, SoundEffect?> m_clips = new(StringComparer.Ordinal);
    private readonly Dictionary<int, SoundEffectInstance> m_playing = new();
    private readonly List<int> m_finished = new();
    private int m_nextHandle = 1;
    private bool m_silent;
    // Loading and playing take turns with the background preload.
    private readonly object m_lock = new();
    private Task? m_preload;

    public SoundPlayer(string folder) => m_folder = folder;

    /// <summary>False once the sound system turned out to have no device; every play is then silent.</summary>
    public bool HasDevice => !m_silent;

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
        lock (m_lock)
            return PlayLocked(clipName, path, volume, loop);
    }

    /// <summary>
    /// Loads every clip of the folder on a background thread, one at a time between plays: the first load
    /// opens the sound device (some 20 ms, more on a real device), which would otherwise land in the frame of
    /// the first sound, often a button's click.
    /// </summary>
    public Task PreloadInBackground() => m_preload ??= Task.Run(() =>
    {
        string[] files;
        try
        {
            files = Directory.GetFiles(m_folder, "*.wav");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            lock (m_lock)
            {
                if (m_silent || m_disposed)
                    return;
                Load(file);
            }
        }
    });

    private bool m_disposed;

    private int PlayLocked(string clipName, string? path, float volume, bool loop)
    {
        PlayCount++;
        LastClip = clipName;
        var clip = path == null ? null : Load(path);
        if (clip == null)
            return 0;
        ForgetFinished();
        try
        {
            var instance = clip.CreateInstance();
            instance.Volume = Math.Clamp(volume, 0f, 1f);
            instance.IsLooped = loop;
            instance.Play();
            int handle = m_nextHandle++;
            m_playing[handle] = instance;
            return handle;
        }
        catch (NoAudioHardwareException)
        {
            m_silent = true;
            return 0;
        }
        catch (InstancePlayLimitException)
        {
            return 0;
        }
    }

    public void Stop(int handle)
    {
        lock (m_lock)
            StopLocked(handle);
    }

    private void StopLocked(int handle)
    {
        if (!m_playing.Remove(handle, out var instance))
            return;
        instance.Stop();
        instance.Dispose();
    }

    public void StopAll()
    {
        lock (m_lock)
        {
            foreach (var instance in m_playing.Values)
            {
                instance.Stop();
                instance.Dispose();
            }
            m_playing.Clear();
        }
    }

    private void ForgetFinished()
    {
        m_finished.Clear();
        foreach (var (handle, instance) in m_playing)
        {
            if (instance.State == SoundState.Stopped)
                m_finished.Add(handle);
        }

        foreach (var handle in m_finished)
            StopLocked(handle);
    }

    private SoundEffect? Load(string path)
    {
        if (m_silent)
            return null;
        if (m_clips.TryGetValue(path, out var cached))
            return cached;
        SoundEffect? clip = null;
        try
        {
            using var stream = File.OpenRead(path);
            clip = SoundEffect.FromStream(stream);
        }
        catch (NoAudioHardwareException)
        {
            m_silent = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException
                                      or NotSupportedException or InvalidOperationException)
        {
            Console.Error.WriteLine($"Sound {path}: {e.Message}");
        }
        m_clips[path] = clip;
        return clip;
    }

    // A clip name is a bare name: anything that could leave the folder is refused.
    private string? ClipPath(string clipName)
    {
        if (clipName.Length == 0 || clipName.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(clipName))
            return null;
        var path = Path.Combine(m_folder, clipName + ".wav");
        return File.Exists(path) ? path : null;
    }

    public void Dispose()
    {
        StopAll();
        lock (m_lock)
        {
            m_disposed = true;
            foreach (var clip in m_clips.Values)
                clip?.Dispose();
            m_clips.Clear();
        }
    }
}
