using System.Numerics;

namespace Quiz.Engine;

/// <summary>
/// A one-line text entry: click (or <see cref="ActivateInputField"/>) to focus; typed text arrives through the
/// window's text input, so the system's input method (Chinese included) works where it offers one. Backspace and
/// Delete remove, Left and Right move the caret, Enter or a press elsewhere ends the edit.
/// The character limit counts UTF-16 units; a character that does not fit whole is refused.
/// </summary>
public class InputField : Component, IPointerClickHandler
{
    // Held editing keys repeat after this delay, at this interval (seconds).
    private const float RepeatDelay = 0.5f;
    private const float RepeatInterval = 0.05f;

    private string m_text = "";
    private int m_caret;
    private bool m_focused;
    private bool m_wasPressed;
    private double m_focusTime;
    private Key m_heldKey = Key.Count;
    private double m_nextRepeat;
    private GameObject? m_caretObject;

    /// <summary>The text shown while editing (its content is kept equal to <see cref="Text"/>).</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty (usually a grey text), hidden otherwise.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most UTF-16 units the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Whether the field can be focused and edited.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Caret colour.</summary>
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>Caret width in layout units.</summary>
    public float CaretWidth { get; set; } = 2f;

    /// <summary>Caret blinks per second (0: steady).</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    /// <summary>Actions told the text (a string) after every change; bind with "value": true.</summary>
    public List<ButtonAction> OnValueChanged { get; } = new();

    /// <summary>Actions told the text (a string) when editing ends.</summary>
    public List<ButtonAction> OnEndEdit { get; } = new();

    /// <summary>Raised with the text after every change (after the bound actions).</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised with the text when editing ends.</summary>
    public event Action<string>? EndEdit;

    /// <summary>The text. Setting it cuts it to the limit and tells the value listeners when it changed.</summary>
    public string Text
    {
        get => m_text;
        set => SetText(value, notify: true);
    }

    /// <summary>Whether the field has the keyboard.</summary>
    public bool IsFocused => m_focused;

    /// <summary>Caret place in UTF-16 units from the start (never inside a surrogate pair).</summary>
    public int CaretPosition
    {
        get => m_caret;
        set
        {
            m_caret = Math.Clamp(value, 0, m_text.Length);
            if (m_caret > 0 && m_caret < m_text.Length && char.IsLowSurrogate(m_text[m_caret]) && char.IsHighSurrogate(m_text[m_caret - 1])) m_caret--;
        }
    }

    /// <summary>Whether the caret is drawn now (focused, in the visible half of its blink).</summary>
    public bool CaretVisible => m_caretObject is { ActiveSelf: true };

    /// <summary>Sets the text without telling the value listeners.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Gives the field the keyboard, with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (m_focused || !IsActiveAndEnabled || !Interactable) return;
        m_focused = true;
        m_caret = m_text.Length;
        m_focusTime = Scene.Time.Time;
        m_wasPressed = Scene.Input.PointerPressed;
        m_heldKey = Key.Count;
        Scene.Input.BeginTextInput();
        RefreshView();
    }

    /// <summary>Takes the keyboard away and tells the end-edit listeners.</summary>
    public void DeactivateInputField()
    {
        if (!m_focused) return;
        m_focused = false;
        if (Scene.Input.IsTextInputActive) Scene.Input.EndTextInput();
        RefreshView();
        foreach (var a in OnEndEdit.ToArray()) a.InvokeWith(m_text, $"input field '{GameObject.Path}'");
        EndEdit?.Invoke(m_text);
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData e) => ActivateInputField();

    /// <inheritdoc/>
    protected internal override void Awake()
    {
        TextComponent ??= GetComponentInChildren<Text>(includeInactive: true);
        if (TextComponent != null && m_text.Length == 0 && TextComponent.Content.Length > 0) m_text = TextComponent.Content;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => RefreshView();

    /// <inheritdoc/>
    protected internal override void OnDisable() => DeactivateInputField();

    /// <inheritdoc/>
    protected internal override void Update()
    {
        if (!m_focused) return;
        var input = Scene.Input;
        // A press that starts outside the field ends the edit.
        bool pressed = input.PointerPressed;
        if (pressed && !m_wasPressed && !RectTransform.Contains(input.PointerPosition))
        {
            m_wasPressed = pressed;
            DeactivateInputField();
            return;
        }
        m_wasPressed = pressed;

        if (input.TypedText.Length > 0) Insert(input.TypedText);
        EditingKey(Key.Backspace, Backspace);
        EditingKey(Key.Delete, DeleteForward);
        EditingKey(Key.Left, () => CaretPosition = StepBack(m_caret));
        EditingKey(Key.Right, () => CaretPosition = StepForward(m_caret));
        if (input.GetKeyDown(Key.Enter))
        {
            DeactivateInputField();
            return;
        }
        RefreshView();
    }

    /// <summary>Inserts text at the caret, as typed: control characters are dropped and what passes the limit refused.</summary>
    public void Insert(string typed)
    {
        var sb = new System.Text.StringBuilder(m_text, 0, m_caret, m_text.Length + typed.Length);
        int room = CharacterLimit > 0 ? CharacterLimit - m_text.Length : int.MaxValue;
        int added = 0;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            int units = char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]) ? 2 : 1;
            if (units == 1 && (char.IsControl(c) || char.IsSurrogate(c))) continue; // lone halves cannot be shown
            if (added + units > room) break;
            sb.Append(typed, i, units);
            added += units;
            i += units - 1;
        }
        if (added == 0) return;
        sb.Append(m_text, m_caret, m_text.Length - m_caret);
        int caret = m_caret + added;
        SetText(sb.ToString(), notify: true);
        m_caret = caret;
        RestartBlink();
    }

    private void Backspace()
    {
        if (m_caret == 0) return;
        int from = StepBack(m_caret);
        int caret = from;
        SetText(m_text.Remove(from, m_caret - from), notify: true);
        m_caret = caret;
        RestartBlink();
    }

    private void DeleteForward()
    {
        if (m_caret >= m_text.Length) return;
        int caret = m_caret;
        SetText(m_text.Remove(m_caret, StepForward(m_caret) - m_caret), notify: true);
        m_caret = caret;
        RestartBlink();
    }

    private int StepBack(int at) => at >= 2 && char.IsLowSurrogate(m_text[at - 1]) && char.IsHighSurrogate(m_text[at - 2]) ? at - 2 : Math.Max(0, at - 1);

    private int StepForward(int at) => at + 1 < m_text.Length && char.IsHighSurrogate(m_text[at]) && char.IsLowSurrogate(m_text[at + 1]) ? at + 2 : Math.Min(m_text.Length, at + 1);

    // Runs the action when the key goes down, then again while it is held.
    private void EditingKey(Key key, Action action)
    {
        var input = Scene.Input;
        double now = Scene.Time.Time;
        if (input.GetKeyDown(key))
        {
            m_heldKey = key;
            m_nextRepeat = now + RepeatDelay;
            action();
        }
        else if (m_heldKey == key)
        {
            if (!input.GetKey(key)) m_heldKey = Key.Count;
            else if (now >= m_nextRepeat)
            {
                m_nextRepeat = now + RepeatInterval;
                action();
            }
        }
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            int cut = CharacterLimit;
            if (char.IsHighSurrogate(value[cut - 1])) cut--; // do not split a pair
            value = value.Substring(0, cut);
        }
        if (value == m_text) return;
        m_text = value;
        m_caret = Math.Min(m_caret, m_text.Length);
        RefreshView();
        if (!notify || !Attached || !m_awoken || !IsActiveAndEnabled) return;
        foreach (var a in OnValueChanged.ToArray()) a.InvokeWith(m_text, $"input field '{GameObject.Path}'");
        ValueChanged?.Invoke(m_text);
    }

    private void RestartBlink() => m_focusTime = Scene.Time.Time;

    private void RefreshView()
    {
        if (!Attached) return;
        if (TextComponent != null) TextComponent.Content = m_text;
        if (Placeholder != null) ShowGraphic(Placeholder, m_text.Length == 0);
        UpdateCaret();
    }

    private void ShowGraphic(Graphic g, bool show)
    {
        if (g.GameObject != GameObject) g.GameObject.SetActive(show);
        else g.Enabled = show;
    }

    private void UpdateCaret()
    {
        var text = TextComponent;
        if (!m_focused || text == null)
        {
            m_caretObject?.SetActive(false);
            return;
        }
        if (m_caretObject == null || m_caretObject.IsDestroyed)
        {
            m_caretObject = new GameObject("Caret", text.GameObject);
            m_caretObject.AddComponent<Image>().RaycastTarget = false;
            m_caretObject.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 1));
        }
        bool on = CaretBlinkRate <= 0 || ((Scene.Time.Time - m_focusTime) * CaretBlinkRate * 2 % 2) < 1;
        m_caretObject.GetComponent<Image>()!.Color = CaretColor;
        var (x, top, height) = CaretPlace(text);
        var rt = m_caretObject.RectTransform;
        rt.AnchoredPosition = new Vector2(x, -top);
        rt.SizeDelta = new Vector2(CaretWidth, height);
        m_caretObject.SetActive(on);
    }

    // Caret x from the text rect's left, its top from the rect's top (down), and its height.
    private (float x, float top, float height) CaretPlace(Text text)
    {
        var layout = text.Layout;
        float size = text.FontSize;
        var glyphs = layout.Glyphs;
        int codepoints = 0;
        for (int i = 0; i < m_caret; i++)
            if (!char.IsLowSurrogate(m_text[i]) || i == 0 || !char.IsHighSurrogate(m_text[i - 1])) codepoints++;
        float baseline, x;
        if (glyphs.Count == 0)
        {
            var r = text.RectTransform.LocalRect;
            x = text.Alignment switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.Width / 2,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.Width,
                _ => 0f,
            };
            baseline = text.Alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => size * 0.9f,
                TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.Height - size * 0.25f,
                _ => r.Height / 2 + size * 0.35f,
            };
        }
        else if (codepoints < glyphs.Count)
        {
            x = glyphs[codepoints].X;
            baseline = glyphs[codepoints].Baseline;
        }
        else
        {
            var last = glyphs[^1];
            x = last.X + last.Advance;
            baseline = last.Baseline;
        }
        return (x, baseline - size * 0.9f, size * 1.15f);
    }
}
