using System.Reflection;

namespace Quiz.Engine;

/// <summary>What a bound click action passes to its method.</summary>
public enum ActionArgument
{
    /// <summary>The method takes no argument.</summary>
    None,
    /// <summary>The method takes an int, given in the binding.</summary>
    Int,
    /// <summary>The method takes the button that was clicked.</summary>
    Button,
    /// <summary>The method takes one argument: the value its sender passes (a scroll position, a gesture, a text).</summary>
    Value,
}

/// <summary>
/// A click action bound by method name: the method is looked up on the components of the target object
/// when the button is clicked (the first component that has it receives the call).
/// </summary>
public sealed class ButtonAction : ICopiedWithTree
{
    /// <summary>The object whose components receive the call.</summary>
    public GameObject? Target { get; set; }
    /// <summary>The method's name.</summary>
    public string Method { get; set; } = "";
    /// <summary>What the method takes.</summary>
    public ActionArgument Argument { get; set; }
    /// <summary>The int passed when <see cref="Argument"/> is <see cref="ActionArgument.Int"/>.</summary>
    public int IntValue { get; set; }

    // A copied tree's action calls the copy of a target inside that tree.
    object ICopiedWithTree.CopyWithTree(IReadOnlyDictionary<object, object> copies) => new ButtonAction
    {
        Target = Target != null && copies.TryGetValue(Target, out var t) ? (GameObject)t : Target,
        Method = Method,
        Argument = Argument,
        IntValue = IntValue,
    };

    /// <summary>Finds the component and method this action calls, or null when nothing matches.</summary>
    public (Component component, MethodInfo method)? Resolve()
    {
        if (Target == null)
            return null;
        foreach (var c in Target.Components)
        {
            var m = FindMethod(c.GetType(), Method, Argument);
            if (m != null)
                return (c, m);
        }
        return null;
    }

    /// <summary>The method of <paramref name="type"/> with the name and the argument kind, or null.</summary>
    public static MethodInfo? FindMethod(Type type, string name, ActionArgument argument)
    {
        foreach (var m in Messages.Candidates(type, name))
        {
            var ps = m.GetParameters();
            switch (argument)
            {
                case ActionArgument.None when ps.Length == 0:
                case ActionArgument.Int when ps.Length == 1 && ps[0].ParameterType == typeof(int):
                case ActionArgument.Button when ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(typeof(Button)):
                case ActionArgument.Value when ps.Length == 1:
                    return m;
            }
        }
        return null;
    }

    internal void Invoke(Button source)
    {
        var r = Resolve() ?? throw new InvalidOperationException(
            $"button '{source.GameObject.Path}': no component of '{Target?.Path ?? "(none)"}' has a method {Method}({ArgText})");
        object?[]? args = Argument switch
        {
            ActionArgument.Int => new object?[] { IntValue },
            ActionArgument.Button => new object?[] { source },
            _ => null,
        };
        try
        {
            r.method.Invoke(r.component, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    /// <summary>
    /// Calls the bound method with a sender's value (for <see cref="ActionArgument.Value"/>; other kinds call as
    /// they were bound). Fails when the method does not take a value of that type.
    /// </summary>
    public void InvokeWith(object? value, string sender)
    {
        if (Argument != ActionArgument.Value)
        {
            var r0 = Resolve() ?? throw new InvalidOperationException($"{sender}: no component of '{Target?.Path ?? "(none)"}' has a method {Method}({ArgText})");
            object?[]? a0 = Argument == ActionArgument.Int ? new object?[] { IntValue } : Argument == ActionArgument.Button ? new object?[] { value as Button } : null;
            Call(r0.component, r0.method, a0);
            return;
        }
        if (Target != null && value != null)
        {
            foreach (var c in Target.Components)
            {
                foreach (var m in Messages.Candidates(c.GetType(), Method))
                {
                    var ps = m.GetParameters();
                    if (ps.Length == 1 && ps[0].ParameterType.IsInstanceOfType(value))
                    {
                        Call(c, m, new[] { value });
                        return;
                    }
                }
            }
        }
        throw new InvalidOperationException(
            $"{sender}: no component of '{Target?.Path ?? "(none)"}' has a method {Method}({value?.GetType().Name ?? "value"})");
    }

    /// <summary>
    /// Calls the bound method with a sender's value, as <see cref="InvokeWith"/> does, but through a delegate
    /// made on the first call, so that a value sent every frame (a scroll position) costs no reflection and
    /// no boxing. The sender's description is built only when the call fails.
    /// </summary>
    public void InvokeValue<T>(T value, string senderKind, GameObject sender)
    {
        if (Argument == ActionArgument.Value && Bound<T>() is { } call)
        {
            call(value);
            return;
        }
        InvokeWith(value, $"{senderKind} '{sender.Path}'");
    }

    private Delegate? m_bound;
    private Component? m_boundComponent;
    private GameObject? m_boundTarget;
    private string? m_boundMethod;

    // The method InvokeWith would pick, as a typed delegate; null when it takes something other than T.
    private Action<T>? Bound<T>()
    {
        if (m_bound is Action<T> cached && m_boundTarget == Target && ReferenceEquals(m_boundMethod, Method)
            && m_boundComponent is { IsDestroyed: false } c0 && c0.GameObject == Target)
        {
            return cached;
        }

        m_bound = null;
        if (Target == null)
            return null;
        foreach (var c in Target.Components)
        {
            foreach (var m in Messages.Candidates(c.GetType(), Method))
            {
                var ps = m.GetParameters();
                if (ps.Length != 1 || !ps[0].ParameterType.IsAssignableFrom(typeof(T)))
                    continue;
                if (ps[0].ParameterType != typeof(T) || m.ReturnType != typeof(void))
                    return null;
                var call = m.CreateDelegate<Action<T>>(c);
                (m_bound, m_boundComponent, m_boundTarget, m_boundMethod) = (call, c, Target, Method);
                return call;
            }
        }

        return null;
    }

    private static void Call(Component component, MethodInfo method, object?[]? args)
    {
        try
        {
            method.Invoke(component, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    private string ArgText => Argument switch { ActionArgument.Int => "int", ActionArgument.Button => "Button", ActionArgument.Value => "value", _ => "" };
}

/// <summary>
/// A clickable control: on a click it runs its bound actions in order, then its code listeners.
/// Ignores clicks while not interactable (itself or through a <see cref="CanvasGroup"/>).
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private readonly List<Action> m_listeners = new();

    /// <summary>Whether the button reacts.</summary>
    public bool Interactable { get => m_interactable; set => SetDrawn(ref m_interactable, value); }
    private bool m_interactable = true;

    /// <summary>The graphic tinted by the button's state (default: the image on the same object).</summary>
    public Graphic? TargetGraphic { get => m_targetGraphic; set => SetDrawn(ref m_targetGraphic, value); }
    private Graphic? m_targetGraphic;

    /// <summary>Actions bound by method name (from a layout or code).</summary>
    public List<ButtonAction> OnClick { get; } = new();

    /// <summary>Whether a press that started on it is held.</summary>
    public bool IsPressed { get => m_pressed; private set => SetDrawn(ref m_pressed, value); }
    private bool m_pressed;

    /// <summary>Whether a click would be accepted now.</summary>
    public bool IsInteractable => Interactable && CanvasGroup.IsInteractable(GameObject);

    /// <summary>
    /// Tint multiplier for the target graphic: full while idle, darker while pressed, faded when not interactable.
    /// </summary>
    public Color StateTint => !IsInteractable ? new Color(0.78f, 0.78f, 0.78f, 0.5f)
        : IsPressed ? new Color(0.78f, 0.78f, 0.78f, 1f) : Color.White;

    /// <summary>Adds a code listener run after the bound actions.</summary>
    public void AddListener(Action listener) => m_listeners.Add(listener);

    /// <summary>Removes a code listener.</summary>
    public void RemoveListener(Action listener) => m_listeners.Remove(listener);

    /// <summary>Removes every code listener (bound actions stay).</summary>
    public void RemoveAllListeners() => m_listeners.Clear();

    /// <summary>Runs the click as if the player tapped it (when interactable).</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !IsInteractable)
            return;
        foreach (var a in OnClick.ToArray())
            a.Invoke(this);
        foreach (var l in m_listeners.ToArray())
            l();
    }

    /// <inheritdoc/>
    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => IsPressed = IsInteractable;
    void IPointerUpHandler.OnPointerUp(PointerEventData e) => IsPressed = false;
    void IPointerClickHandler.OnPointerClick(PointerEventData e) => Click();

    /// <inheritdoc/>
    protected internal override void OnDisable() => IsPressed = false;
}
