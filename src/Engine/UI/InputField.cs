using System.Numerics;

namespace Quiz.Engine;

/// <summary>
/// A one-line text entry: click (or <see cref="ActivateInputField"/>) to focus; typed text arrives through the
/// window's text input, so the system's input method (Chinese included) works where it offers one. Backspace and
/// Delete remove, Left and Right move the caret, Enter or a press elsewhere ends the edit.
/// The character limit counts UTF-16 units; a character that does not fit whole is refused.
/// The text is drawn only inside its own rect: while editing, a text that does not wrap scrolls sideways and a
/// wrapped one scrolls up or down, so that the caret stays in view.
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
            if (m_caret > 0 && m_caret < m_text.Length && char.IsLowSurrogate(m_text[m_caret]) && char.IsHighSurrogate(m_text[m_caret - 1]))
                m_caret--;
        }
    }

    /// <summary>Whether the caret is drawn now (focused, in the visible half of its blink).</summary>
    public bool CaretVisible => m_caretObject is { ActiveSelf: true };

    /// <summary>Sets the text without telling the value listeners.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Gives the field the keyboard, with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (m_focused || !IsActiveAndEnabled || !Interactable)
            return;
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
        if (!m_focused)
            return;
        m_focused = false;
        if (Scene.Input.IsTextInputActive)
            Scene.Input.EndTextInput();
        RefreshView();
        foreach (var a in OnEndEdit.ToArray())
            a.InvokeWith(m_text, $"input field '{GameObject.Path}'");
        EndEdit?.Invoke(m_text);
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData e) => ActivateInputField();

    /// <inheritdoc/>
    protected internal override void Awake()
    {
        TextComponent ??= GetComponentInChildren<Text>(includeInactive: true);
        if (TextComponent != null && m_text.Length == 0 && TextComponent.Content.Length > 0)
            m_text = TextComponent.Content;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => RefreshView();

    /// <inheritdoc/>
    protected internal override void OnDisable() => DeactivateInputField();

    /// <inheritdoc/>
    protected internal override void Update()
    {
        if (!m_focused)
            return;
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

        if (input.TypedText.Length > 0)
            Insert(input.TypedText);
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
            if (units == 1 && (char.IsControl(c) || char.IsSurrogate(c)))
                continue; // lone halves cannot be shown
            if (added + units > room)
                break;
            sb.Append(typed, i, units);
            added += units;
            i += units - 1;
        }
        if (added == 0)
            return;
        sb.Append(m_text, m_caret, m_text.Length - m_caret);
        int caret = m_caret + added;
        SetText(sb.ToString(), notify: true);
        m_caret = caret;
        RestartBlink();
    }

    private void Backspace()
    {
        if (m_caret == 0)
            return;
        int from = StepBack(m_caret);
        int caret = from;
        SetText(m_text.Remove(from, m_caret - from), notify: true);
        m_caret = caret;
        RestartBlink();
    }

    private void DeleteForward()
    {
        if (m_caret >= m_text.Length)
            return;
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
            if (!input.GetKey(key))
            {
                m_heldKey = Key.Count;
            }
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
            if (char.IsHighSurrogate(value[cut - 1]))
                cut--; // do not split a pair
            value = value.Substring(0, cut);
        }
        if (value == m_text)
            return;
        m_text = value;
        m_caret = Math.Min(m_caret, m_text.Length);
        RefreshView();
        if (!notify || !Attached || !m_awoken || !IsActiveAndEnabled)
            return;
        foreach (var a in OnValueChanged.ToArray())
            a.InvokeWith(m_text, $"input field '{GameObject.Path}'");
        ValueChanged?.Invoke(m_text);
    }

    private void RestartBlink() => m_focusTime = Scene.Time.Time;

    private void RefreshView()
    {
        if (!Attached)
            return;
        if (TextComponent != null)
            TextComponent.Content = m_text;
        if (Placeholder != null)
            ShowGraphic(Placeholder, m_text.Length == 0);
        UpdateCaret();
    }

    private void ShowGraphic(Graphic g, bool show)
    {
        if (g.GameObject != GameObject)
            g.GameObject.SetActive(show);
        else
            g.Enabled = show;
    }

    private void UpdateCaret()
    {
        var text = TextComponent;
        if (text == null)
        {
            m_caretObject?.SetActive(false);
            return;
        }
        // The text never draws outside its rect: while editing it scrolls to keep the caret in view, and at
        // rest it shows its start.
        text.ClipToRect = true;
        if (!m_focused)
        {
            text.ScrollOffset = Vector2.Zero;
            m_caretObject?.SetActive(false);
            return;
        }
        var (x, top, height) = CaretPlace(text);
        var scrolled = ScrollToShow(text, x, top, height);
        x += scrolled.X;
        top += scrolled.Y;
        if (m_caretObject == null || m_caretObject.IsDestroyed)
        {
            m_caretObject = new GameObject("Caret", text.GameObject);
            m_caretObject.AddComponent<Image>().RaycastTarget = false;
            m_caretObject.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 1));
        }
        bool on = CaretBlinkRate <= 0 || ((Scene.Time.Time - m_focusTime) * CaretBlinkRate * 2 % 2) < 1;
        m_caretObject.GetComponent<Image>()!.Color = CaretColor;
        var rt = m_caretObject.RectTransform;
        rt.AnchoredPosition = new Vector2(x, -top);
        rt.SizeDelta = new Vector2(CaretWidth, height);
        m_caretObject.SetActive(on);
    }

    /// <summary>
    /// Moves the text within its rect so that the caret (given where it is drawn now) is inside it: sideways for
    /// a one-line text, up and down for a wrapped one; no further than the text reaches. Returns the move.
    /// </summary>
    private Vector2 ScrollToShow(Text text, float caretX, float caretTop, float caretHeight)
    {
        var box = text.RectTransform.LocalRect;
        var layout = text.Layout;
        var old = text.ScrollOffset;
        var scroll = old;
        if (text.HorizontalOverflow == HorizontalWrapMode.Overflow)
        {
            float left = 0, right = 0;
            foreach (var line in layout.Lines)
            {
                left = MathF.Min(left, line.X - old.X);
                right = MathF.Max(right, line.X - old.X + LineEnd(layout, line));
            }
            float rawCaret = caretX - old.X;
            float sx = Fit(old.X, -rawCaret, box.Width - rawCaret);
            scroll.X = Fit(sx, MathF.Min(0, box.Width - right), MathF.Max(0, -left));
            scroll.Y = 0;
        }
        else
        {
            // Whole lines: the caret's line, and the first and last lines at the ends.
            var lines = layout.Lines;
            if (lines.Count > 0)
            {
                float ascent = layout.Fonts.AscentEm * layout.FontSize;
                float top = lines[0].Baseline - old.Y - ascent;
                float bottom = lines[^1].Baseline - old.Y - ascent + layout.LineHeight;
                float lineTop = caretTop + text.FontSize * 0.9f - old.Y - ascent;
                float sy = Fit(old.Y, -lineTop, box.Height - lineTop - layout.LineHeight);
                scroll.Y = Fit(sy, MathF.Min(-top, box.Height - bottom), MathF.Max(0, -top));
            }
            else
            {
                scroll.Y = 0;
            }

            scroll.X = 0;
        }
        text.ScrollOffset = scroll;
        return scroll - old;
    }

    // Clamps to [low, high]; a box too small for the caret keeps the caret's start (low).
    private static float Fit(float value, float low, float high) => low > high ? low : Math.Clamp(value, low, high);

    // Where a line's last glyph ends (trailing spaces included: the caret goes after them).
    private static float LineEnd(TextLayout layout, TextLine line)
    {
        if (line.GlyphCount == 0)
            return 0;
        var last = layout.Glyphs[line.FirstGlyph + line.GlyphCount - 1];
        return last.X + last.Advance - line.X;
    }

    // Caret x from the text rect's left, its top from the rect's top (down), and its height, as drawn now.
    private (float x, float top, float height) CaretPlace(Text text)
    {
        var layout = text.Layout;
        float size = text.FontSize;
        var lines = layout.Lines;
        float baseline, x;
        if (lines.Count == 0)
        {
            var r = text.RectTransform.LocalRect;
            x = text.Alignment switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.Width / 2,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.Width,
                _ => 0f,
            };
            x += text.ScrollOffset.X;
            baseline = text.Alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => size * 0.9f,
                TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.Height - size * 0.25f,
                _ => r.Height / 2 + size * 0.35f,
            } + text.ScrollOffset.Y;
        }
        else
        {
            // The line holding the caret: the last that starts at or before it (a caret at a wrap goes to the
            // next line's start); within it, before the first glyph from the caret on, else after the last.
            var glyphs = layout.Glyphs;
            int li = 0;
            while (li + 1 < lines.Count && lines[li + 1].SourceStart <= m_caret)
                li++;
            var line = lines[li];
            x = line.X;
            baseline = line.Baseline;
            int end = line.FirstGlyph + line.GlyphCount;
            int g = line.FirstGlyph;
            while (g < end && glyphs[g].Source < m_caret)
                g++;
            if (g < end)
                x = glyphs[g].X;
            else if (line.GlyphCount > 0)
                x = glyphs[end - 1].X + glyphs[end - 1].Advance;
        }
        return (x, baseline - size * 0.9f, size * 1.15f);
    }
}
