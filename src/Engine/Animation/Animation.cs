namespace Quiz.Engine;

/// <summary>
/// Plays keyframed clips (Resources/Animations/&lt;name&gt;.json) by name on this object and the objects
/// beneath it. One clip plays at a time; it advances with the frame time in the update pass while the
/// object is active. A clip that plays once holds its last key and then raises <see cref="Completed"/>.
/// </summary>
public sealed class Animation : Component
{
    private const float EndSlack = 1e-5f;

    private readonly Dictionary<string, Binding[]> m_bindings = new(StringComparer.Ordinal);
    private AnimationClip? m_current;
    private Binding[]? m_bound;
    private float m_time;
    private bool m_playing;

    /// <summary>The clip played by <see cref="Play()"/> and on enable.</summary>
    public string Clip { get; set; } = "";

    /// <summary>Other clips this object plays by name (listed so that checks know them).</summary>
    public List<string> Clips { get; set; } = new();

    /// <summary>Plays <see cref="Clip"/> from the start each time the object becomes active.</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>Overrides the clips' own once, loop or ping-pong setting.</summary>
    public ClipWrap Wrap { get; set; } = ClipWrap.Default;

    /// <summary>Raised with the clip's name when a clip that plays once reaches its last key.</summary>
    public event Action<Animation, string>? Completed;

    /// <summary>Whether a clip is playing.</summary>
    public bool IsPlaying => m_playing;

    /// <summary>Whether the clip <paramref name="name"/> is playing.</summary>
    public bool IsPlayingClip(string name) => m_playing && m_current?.Name == name;

    /// <summary>The clip playing or last played.</summary>
    public string? CurrentClip => m_current?.Name;

    /// <summary>Seconds into the current clip.</summary>
    public float Time => m_time;

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => Play(Clip);

    /// <summary>
    /// Plays the clip <paramref name="name"/>; a clip already playing goes on, one that is not starts from its
    /// first key (applied at once). Another clip playing is stopped. False when no such clip exists.
    /// </summary>
    public bool Play(string name)
    {
        if (IsPlayingClip(name))
            return true;
        var clip = AnimationClip.Load(Scene, name);
        if (clip == null)
            return false;
        Play(clip);
        return true;
    }

    /// <summary>Plays a clip made in code or read elsewhere, as <see cref="Play(string)"/> does.</summary>
    public void Play(AnimationClip clip)
    {
        if (m_playing && m_current == clip)
            return;
        m_current = clip;
        m_bound = Bind(clip);
        m_time = 0;
        m_playing = true;
        Sample(0);
    }

    /// <summary>Stops whatever plays, leaving the values where they are; the next play starts from the beginning.</summary>
    public void Stop()
    {
        m_playing = false;
        m_time = 0;
    }

    /// <summary>Stops the clip <paramref name="name"/> if it is the one playing.</summary>
    public void Stop(string name)
    {
        if (IsPlayingClip(name))
            Stop();
    }

    /// <summary>Goes back to the first key of the current clip and applies it (playing or not).</summary>
    public void Rewind()
    {
        m_time = 0;
        if (m_current != null)
            Sample(0);
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        if (PlayAutomatically && Clip.Length > 0)
        {
            Stop();
            Play(Clip);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => Stop();

    /// <inheritdoc/>
    protected internal override void Update()
    {
        if (!m_playing || m_current == null)
            return;
        var clip = m_current;
        m_time += Scene.Time.DeltaTime;
        var wrap = Wrap == ClipWrap.Default ? clip.Wrap : Wrap;
        float length = clip.Length;
        if (wrap == ClipWrap.Once || length <= 0)
        {
            if (m_time < length - EndSlack)
            {
                Sample(m_time);
                return;
            }
            m_time = length;
            Sample(length);
            if (wrap != ClipWrap.Once)
                return; // an empty looping clip holds its keys
            m_playing = false;
            try
            {
                Completed?.Invoke(this, clip.Name);
            }
            catch (Exception e) { Scene.Report(e); }
            return;
        }
        if (wrap == ClipWrap.Loop)
        {
            m_time %= length;
            Sample(m_time);
        }
        else
        {
            m_time %= 2 * length;
            Sample(m_time <= length ? m_time : 2 * length - m_time);
        }
    }

    private void Sample(float t)
    {
        var bound = m_bound;
        if (bound == null)
            return;
        for (int i = 0; i < bound.Length; i++)
        {
            ref var b = ref bound[i];
            if (b.Target == null || b.Target.IsDestroyed)
                continue;
            var track = b.Track;
            switch (track.Property)
            {
                case ClipProperty.Position:
                    b.Target.RectTransform.AnchoredPosition = track.Blend(t);
                    break;
                case ClipProperty.Rotation:
                    b.Target.RectTransform.LocalRotation = track.Blend(t).X;
                    break;
                case ClipProperty.Scale:
                    b.Target.RectTransform.LocalScale = track.Blend(t);
                    break;
                case ClipProperty.Alpha:
                    float a = track.Blend(t).X;
                    if (b.Group != null)
                        b.Group.Alpha = a;
                    else if (b.Graphic != null)
                        b.Graphic.Color = b.Graphic.Color.WithAlpha(a);
                    break;
                case ClipProperty.Sprite:
                    if (b.Image != null)
                        b.Image.Sprite = track.Keys[track.Segment(t)].Sprite ?? b.Image.Sprite;
                    break;
                case ClipProperty.Active:
                    bool on = track.Keys[track.Segment(t)].Flag;
                    if (b.Target != GameObject && b.Target.ActiveSelf != on)
                        b.Target.SetActive(on);
                    break;
            }
        }
    }

    // Targets are found once per clip (paths below this object); a missing one is skipped while missing.
    private Binding[] Bind(AnimationClip clip)
    {
        if (m_bindings.TryGetValue(clip.Name, out var known) && Valid(known))
            return known;
        var list = new Binding[clip.Tracks.Count];
        for (int i = 0; i < list.Length; i++)
        {
            var track = clip.Tracks[i];
            var target = track.Path.Length == 0 ? GameObject : GameObject.Find(track.Path);
            list[i] = new Binding
            {
                Track = track,
                Target = target,
                Group = target?.GetComponent<CanvasGroup>(),
                Graphic = target?.GetComponent<Graphic>(),
                Image = target?.GetComponent<Image>(),
            };
        }
        m_bindings[clip.Name] = list;
        return list;
    }

    // Found again when a target went away or a missing one may have appeared since.
    private static bool Valid(Binding[] list)
    {
        foreach (var b in list)
        {
            if (b.Target is null or { IsDestroyed: true })
                return false;
        }

        return true;
    }

    private struct Binding
    {
        public ClipTrack Track;
        public GameObject? Target;
        public CanvasGroup? Group;
        public Graphic? Graphic;
        public Image? Image;
    }
}
