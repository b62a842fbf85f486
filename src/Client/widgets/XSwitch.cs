using System.Numerics;
using Quiz.Engine;

namespace Quiz.Client.Widgets;

/// <summary>An on/off switch with a sliding knob; a tap flips it and tells the receiver of the new state.</summary>
public class XSwitch : Component, IPointerClickHandler
{
    /// <summary>Layout units between the knob's two ends.</summary>
    public const float KnobTravel = 37f;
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

    /// <summary>
    /// Shows the state and slides the knob to its end: the knob aims at the end itself, not at a step from
    /// where it is, and a new slide replaces one still running, so quick toggles, redraws and any window
    /// scale all leave it at its state's end, inside the track.
    /// </summary>
    public void UpdateSprite()
    {
        m_onSprite?.SetActive(m_isOn);
        m_offSprite?.SetActive(!m_isOn);
        if (m_circle == null)
            return;
        var knob = m_circle.RectTransform;
        Tweens.Of(Scene).Kill(knob);
        var offset = KnobEnd(m_isOn) - knob.AnchoredPosition.X;
        if (offset != 0)
            knob.MoveTo(knob.LocalPosition + new Vector2(offset, 0), KnobSeconds);
    }

    /// <summary>The knob's x from its anchor (the track's centre) at the on or off end: half the travel either side.</summary>
    public static float KnobEnd(bool on) => (on ? 1 : -1) * KnobTravel / 2;
}
