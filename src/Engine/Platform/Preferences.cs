using System.Text.Json;

namespace Quiz.Engine;

/// <summary>
/// Key-value preferences (int, float, text) kept in one file in the data folder. Changes are written at the
/// end of the frame that made them (or by <see cref="Save"/>), to a temporary file that then replaces the old
/// one, so a crash mid-write never leaves a half file. Each key has one type; setting it with another type
/// replaces it, and reading it as another type gives the default.
/// </summary>
public sealed partial class Preferences
{
    /// <summary>The file's name in the data folder.</summary>
    public const string FileName = "preferences.json";

    private readonly string m_path;
    private readonly Dictionary<string, int> m_ints = new();
    private readonly Dictionary<string, float> m_floats = new();
    private readonly Dictionary<string, string> m_strings = new();
    private readonly object m_lock = new();

    /// <summary>Opens the preferences kept at <paramref name="path"/>; a missing file means none yet.</summary>
    public Preferences(string path)
    {
        m_path = path;
        Load();
    }

    /// <summary>The file.</summary>
    public string FilePath => m_path;

    /// <summary>Whether there are changes not yet written.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Whether the key holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        lock (m_lock)
            return m_ints.ContainsKey(key) || m_floats.ContainsKey(key) || m_strings.ContainsKey(key);
    }

    /// <summary>The int stored under the key, or <paramref name="fallback"/>.</summary>
    public int GetInt(string key, int fallback = 0)
    {
        lock (m_lock)
            return m_ints.TryGetValue(key, out var v) ? v : fallback;
    }

    /// <summary>The float stored under the key, or <paramref name="fallback"/>.</summary>
    public float GetFloat(string key, float fallback = 0f)
    {
        lock (m_lock)
            return m_floats.TryGetValue(key, out var v) ? v : fallback;
    }

    /// <summary>The text stored under the key, or <paramref name="fallback"/>.</summary>
    public string GetString(string key, string fallback = "")
    {
        lock (m_lock)
            return m_strings.TryGetValue(key, out var v) ? v : fallback;
    }

    /// <summary>Stores an int.</summary>
    public void SetInt(string key, int value)
    {
        lock (m_lock)
        {
            if (m_ints.TryGetValue(key, out var old) && old == value)
                return;
            m_floats.Remove(key);
            m_strings.Remove(key);
            m_ints[key] = value;
            IsDirty = true;
        }
    }

    /// <summary>Stores a float.</summary>
    public void SetFloat(string key, float value)
    {
        lock (m_lock)
        {
            if (m_floats.TryGetValue(key, out var old) && old.Equals(value))
                return;
            m_ints.Remove(key);
            m_strings.Remove(key);
            m_floats[key] = value;
            IsDirty = true;
        }
    }

    /// <summary>Stores a text.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (m_lock)
        {
            if (m_strings.TryGetValue(key, out var old) && old == value)
                return;
            m_ints.Remove(key);
            m_floats.Remove(key);
            m_strings[key] = value;
            IsDirty = true;
        }
    }

    /// <summary>Removes a key.</summary>
    public void DeleteKey(string key)
    {
        lock (m_lock)
        {
            if (m_ints.Remove(key) | m_floats.Remove(key) | m_strings.Remove(key))
                IsDirty = true;
        }
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        lock (m_lock)
        {
            m_ints.Clear();
            m_floats.Clear();
            m_strings.Clear();
            IsDirty = true;
        }
    }

    /// <summary>
    /// Whether <see cref="SaveAtFrameEnd"/> writes on a background thread (a window sets it: the write and its
    /// flush to disk take some 15 ms, which would land inside a frame). Writes keep their order, and
    /// <see cref="Save"/> waits for those in progress.
    /// </summary>
    public bool WritesInBackground { get; set; }

    private Task m_writing = Task.CompletedTask;
    private Exception? m_writeFailure;

    /// <summary>Writes the preferences now (temporary file, then replace), after any write still in progress.</summary>
    public void Save()
    {
        WaitForWrites();
        // A failure behind an earlier frame is answered by this write.
        Interlocked.Exchange(ref m_writeFailure, null);
        Write(Serialise());
    }

    /// <summary>
    /// The frame-end save: as <see cref="Save"/>, or with <see cref="WritesInBackground"/> the file is written
    /// behind the frame. A background write that failed is thrown here, on the next save, which tries again.
    /// </summary>
    public void SaveAtFrameEnd()
    {
        if (!WritesInBackground)
        {
            Save();
            return;
        }
        var bytes = Serialise();
        m_writing = m_writing.ContinueWith(_ =>
        {
            try
            {
                Write(bytes);
            }
            catch (Exception e) { m_writeFailure = e; }
        }, TaskScheduler.Default);
        if (Interlocked.Exchange(ref m_writeFailure, null) is { } failure)
            throw new IOException($"{m_path}: the preferences could not be written: {failure.Message}", failure);
    }

    /// <summary>Waits until the writes started behind the frames are done (one that failed leaves the preferences dirty).</summary>
    public void WaitForWrites() => m_writing.Wait();

    private byte[] Serialise()
    {
        lock (m_lock)
        {
            var doc = new PreferencesFile
            {
                Ints = new SortedDictionary<string, int>(m_ints, StringComparer.Ordinal),
                Floats = new SortedDictionary<string, float>(m_floats, StringComparer.Ordinal),
                Strings = new SortedDictionary<string, string>(m_strings, StringComparer.Ordinal),
            };
            var bytes = JsonSerializer.SerializeToUtf8Bytes(doc, PreferencesJson.Default.PreferencesFile);
            IsDirty = false;
            return bytes;
        }
    }

    private void Write(byte[] bytes)
    {
        try
        {
            var dir = System.IO.Path.GetDirectoryName(m_path);
            if (!string.IsNullOrEmpty(dir))
                DataFiles.CreateFolder(dir);
            var temp = m_path + ".tmp";
            using (var fs = DataFiles.Create(temp))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, m_path, overwrite: true);
        }
        catch
        {
            lock (m_lock)
                IsDirty = true; // try again at the next save
            throw;
        }
    }

    /// <summary>
    /// Has the serialiser's first use happen on a background thread, once per process: its code is compiled
    /// there instead of inside the first frame that saves.
    /// </summary>
    public static void WarmUp()
    {
        if (Interlocked.Exchange(ref s_warmed, 1) != 0)
            return;
        Task.Run(() =>
        {
            var doc = new PreferencesFile
            {
                Ints = new SortedDictionary<string, int>(StringComparer.Ordinal) { ["i"] = 1 },
                Floats = new SortedDictionary<string, float>(StringComparer.Ordinal) { ["f"] = 1f },
                Strings = new SortedDictionary<string, string>(StringComparer.Ordinal) { ["s"] = "s" },
            };
            var bytes = JsonSerializer.SerializeToUtf8Bytes(doc, PreferencesJson.Default.PreferencesFile);
            JsonSerializer.Deserialize(bytes, PreferencesJson.Default.PreferencesFile);
        });
    }

    private static int s_warmed;

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (Directory.Exists(m_path))
            {
                KeepAside("a folder stands in its place");
                return;
            }
            if (!File.Exists(m_path))
                return;
            bytes = File.ReadAllBytes(m_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepAside("it cannot be read: " + e.Message);
            return;
        }
        try
        {
            var doc = JsonSerializer.Deserialize(bytes, PreferencesJson.Default.PreferencesFile);
            if (doc == null)
                return;
            foreach (var (k, v) in doc.Ints ?? new())
                m_ints[k] = v;
            foreach (var (k, v) in doc.Floats ?? new())
                m_floats[k] = v;
            foreach (var (k, v) in doc.Strings ?? new())
            {
                if (v != null)
                    m_strings[k] = v;
            }
        }
        catch (JsonException e)
        {
            // Kept aside rather than written over by the next save.
            KeepAside(e.Message);
        }
    }

    /// <summary>The game starts with no preferences; the file stays for the player, out of the next save's way.</summary>
    private void KeepAside(string reason)
    {
        var aside = DataFiles.KeepAside(m_path, out var failure);
        Console.Error.WriteLine(aside != null
            ? $"[engine] {m_path}: the preferences cannot be read ({reason}); kept as {aside}, starting with none"
            : $"[engine] {m_path}: the preferences cannot be read ({reason}) and could not be moved aside ({failure}); starting with none");
    }

    // Written by the source generator: the reflection-based serialiser spends some 20 ms on its first use,
    // which would land inside a frame.
    [System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals)]
    [System.Text.Json.Serialization.JsonSerializable(typeof(PreferencesFile))]
    private sealed partial class PreferencesJson : System.Text.Json.Serialization.JsonSerializerContext
    {
    }

    private sealed class PreferencesFile
    {
        public SortedDictionary<string, int>? Ints { get; set; }
        public SortedDictionary<string, float>? Floats { get; set; }
        public SortedDictionary<string, string>? Strings { get; set; }
    }
}
