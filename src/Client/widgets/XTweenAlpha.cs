using System.Collections;
using Quiz.Client.Framework;
using Quiz.Engine;

namespace Quiz.Client.Widgets;

/// <summary>Fades a graphic out and in, endlessly, one fade every <see cref="m_timeDelth"/> seconds.</summary>
public class XTweenAlpha : Component
{
    public Graphic? m_eventObject;
    public float m_timeDelth = 1f;
    public bool m_initDirection = true;

    protected override void Start() => StartRoutine(Fade());

    private IEnumerator Fade()
    {
        float t = 0;
        var direction = m_initDirection;
        while (true)
        {
            t += Scene.Time.DeltaTime;
            var p = t / m_timeDelth;
            var alpha = direction ? Math.Max(0f, 1f - p) : Math.Min(1f, p);
            if (m_eventObject != null)
                m_eventObject.Color = m_eventObject.Color with { A = alpha };
            if (t >= m_timeDelth)
            {
                direction = !direction;
                t = 0;
            }
            yield return null;
        }
    }
}

/// <summary>Keeps its object at the world position it had when it started, whatever its parent does.</summary>
public class XObjectStatic : Component
{
    public System.Numerics.Vector2 m_originPosition;

    protected override void Start() => m_originPosition = RectTransform.Position;

    protected override void Update() => RectTransform.Position = m_originPosition;
}

/// <summary>Spreads its objects evenly across the screen width, once, when it starts.</summary>
public class XAutoHorizontalLayout : Component
{
    public List<RectTransform> m_objects = new();

    protected override void Start()
    {
        if (m_objects.Count == 0)
            return;
        var width = XUtil.GetRealScreenSize(Scene.ScreenPixels.X);
        var a = width / m_objects.Count;
        for (int i = 0; i < m_objects.Count; i++)
        {
            var rect = m_objects[i];
            rect.LocalPosition = new System.Numerics.Vector2(a / 2 + i * a - 2 * a, 0);
            rect.SizeDelta = new System.Numerics.Vector2(a, rect.Size.Y) - (rect.Size - rect.SizeDelta);
        }
    }
}

/// <summary>
/// A frame-rate readout, refreshed every half second and drawn as "FPS : " and the figure, red, size 40, at the
/// top left of its object (a label of its own unless the layout names one).
/// </summary>
public class XShowFPS : Component
{
    public string m_frameFps = "";
    public float m_updateInterval = 0.5f;
    public Text? m_label;
    private float m_lastInterval;
    private int m_frames;

    public string Label => "FPS : " + m_frameFps;

    protected override void Start()
    {
        m_lastInterval = (float)Scene.Time.RealtimeSinceStartup;
        m_frames = 0;
        if (m_label == null)
        {
            var go = new GameObject("FPS", GameObject);
            go.RectTransform.SetAnchors(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(0, 1));
            go.RectTransform.SizeDelta = new System.Numerics.Vector2(400, 50);
            m_label = go.AddComponent<Text>();
            m_label.RaycastTarget = false;
            m_label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        }
        m_label.Color = new Color(1f, 0f, 0f);
        m_label.FontSize = 40;
    }

    protected override void Update()
    {
        m_frames++;
        var now = (float)Scene.Time.RealtimeSinceStartup;
        if (now > m_lastInterval + m_updateInterval)
        {
            m_frameFps = (m_frames / (now - m_lastInterval)).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
            m_frames = 0;
            m_lastInterval = now;
        }
        if (m_label != null)
            m_label.Content = Label;
    }
}
