namespace Quiz.Engine;

/// <summary>
/// An on/off switch flipped by a click: its <see cref="Graphic"/> (the check mark) shows while it is on.
/// Toggles sharing a <see cref="ToggleGroup"/> are exclusive.
/// </summary>
public class Toggle : Component, IPointerClickHandler
{
    private bool m_isOn;
    private ToggleGroup? m_group;
    private Graphic? m_graphic;

    /// <summary>Shown while on, hidden while off (another object's graphic is shown by activating its object).</summary>
    public Graphic? Graphic
    {
        get => m_graphic;
        set { m_graphic = value; ShowState(); }
    }

    /// <summary>Whether clicks flip it.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The group whose members are exclusive, or null.</summary>
    public ToggleGroup? Group
    {
        get => m_group;
        set
        {
            if (m_group == value)
                return;
            m_group?.Toggles.Remove(this);
            m_group = value;
            if (value != null && !value.Toggles.Contains(this))
                value.Toggles.Add(this);
            if (m_isOn)
                value?.TurnOthersOff(this);
        }
    }

    /// <summary>Actions told the new state (a bool) after every change; bind with "value": true.</summary>
    public List<ButtonAction> OnValueChanged { get; } = new();

    /// <summary>Raised with the new state after every change (after the bound actions).</summary>
    public event Action<bool>? ValueChanged;

    /// <summary>The state; setting it tells the listeners when it changes.</summary>
    public bool IsOn
    {
        get => m_isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Whether a click would be accepted now.</summary>
    public bool IsInteractable => Interactable && CanvasGroup.IsInteractable(GameObject);

    /// <summary>Sets the state without telling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    void IPointerClickHandler.OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable)
            return;
        // In a group that needs one on, clicking the one that is on keeps it on.
        if (m_isOn && m_group is { AllowSwitchOff: false })
            return;
        IsOn = !m_isOn;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => ShowState();

    /// <inheritdoc/>
    protected internal override void OnDestroy() => Group = null;

    internal void Set(bool value, bool notify)
    {
        if (m_isOn == value)
        {
            ShowState();
            return;
        }
        m_isOn = value;
        if (value)
            m_group?.TurnOthersOff(this);
        ShowState();
        if (!notify || !Attached || !m_awoken)
            return; // a layout's stored state is no change
        foreach (var a in OnValueChanged.ToArray())
            a.InvokeWith(value, $"toggle '{GameObject.Path}'");
        ValueChanged?.Invoke(value);
    }

    private void ShowState()
    {
        if (m_graphic == null || !Attached || !m_graphic.Attached)
            return;
        if (m_graphic.GameObject != GameObject)
            m_graphic.GameObject.SetActive(m_isOn);
        else
            m_graphic.Enabled = m_isOn;
    }
}

/// <summary>Makes its member toggles exclusive: turning one on turns the others off.</summary>
public sealed class ToggleGroup : Component
{
    internal readonly List<Toggle> Toggles = new();

    /// <summary>Whether the toggle that is on may be switched off by a click, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    /// <summary>The first member that is on, or null.</summary>
    public Toggle? ActiveToggle => Toggles.Find(t => t.IsOn);

    internal void TurnOthersOff(Toggle on)
    {
        foreach (var t in Toggles.ToArray())
        {
            if (t != on)
                t.Set(false, notify: true);
        }
    }
}
