using System.Numerics;
using Quiz.Engine;

namespace Quiz.Client;

/// <summary>An on/off switch with a sliding knob; a tap flips it and tells the receiver of the new state.</summary>
public class XSwitch : Component, IPointerClickHandler
{
    public const float KnobTravelPixels = 37f;
    public const float KnobSeconds = 0.2f;

    public bool m_isOn = true;
    public string m_name = "";
    public GameObject? m_offSprite;
    public GameObject? m_onSprite;
    public GameObject? m_circle;
    public GameObject? m_offEventReceiver;
    public GameObject? m_onEventReceiver;
    public string m_offFunctionName = "OnSwitchOff";
    public string m_onFunctionName = "OnSwitchOn";
    public Vector3 m_averageScale;

    public bool IsOn => m_isOn;

    protected override void Start() => UpdateSprite();

    public void OnPointerClick(PointerEventData e) => OnClick();

    public void OnClick()
    {
        var wasOn = m_isOn;
        m_isOn = !m_isOn;
        if (wasOn)
            OnSwitchOff();
        else
            OnSwitchOn();
        UpdateSprite();
    }

    /// <summary>Sets the state without telling the receivers.</summary>
    public void OnSoundOn(bool status)
    {
        m_isOn = status;
        UpdateSprite();
    }

    public void OnSwitchOn() => m_onEventReceiver?.SendMessage(m_onFunctionName, m_name);

    public void OnSwitchOff() => m_offEventReceiver?.SendMessage(m_offFunctionName, m_name);

    public void UpdateSprite()
    {
        m_onSprite?.SetActive(m_isOn);
        m_offSprite?.SetActive(!m_isOn);
        if (m_circle == null)
            return;
        var x = m_circle.RectTransform.LocalPosition.X;
        if (m_isOn && x < 0)
            MoveKnob(KnobTravelPixels);
        else if (!m_isOn && x > 0)
            MoveKnob(-KnobTravelPixels);
    }

    // Slides to the knob's screen point shifted by the given pixels, at the same depth.
    private void MoveKnob(float pixels)
    {
        var knob = m_circle!.RectTransform;
        var world = knob.Position;
        var target = Scene.ScreenToLayout(Scene.LayoutToScreen(world) + new Vector2(pixels, 0));
        var parent = m_circle.Parent?.RectTransform;
        var delta = parent == null ? target - world : parent.WorldToLocal(target) - parent.WorldToLocal(world);
        knob.MoveTo(knob.LocalPosition + delta, KnobSeconds);
    }
}
