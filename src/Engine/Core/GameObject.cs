namespace Quiz.Engine;

/// <summary>
/// A named node of the scene tree. Sibling order is draw order (later siblings draw on top).
/// Every object carries a <see cref="RectTransform"/> as its first component.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> m_children = new();
    internal readonly List<Component> m_components = new();
    private bool m_activeSelf = true;
    internal bool m_activeInHierarchy;
    internal bool m_detached;
    // Tree versions of the last change of what a press can land on: this object shown, hidden, moved or
    // reordered; anything beneath it; a child leaving it.
    internal long m_treeStamp, m_subtreeStamp, m_childrenStamp;
    internal bool m_destroyed;

    /// <summary>Creates an active object at the root of the scene.</summary>
    public GameObject(Scene scene, string name) : this(scene, name, null) { }

    /// <summary>Creates an active object as the last child of <paramref name="parent"/>.</summary>
    public GameObject(string name, GameObject parent) : this(parent.Scene, name, parent) { }

    internal GameObject(Scene scene, string name, GameObject? parent, bool detached = false)
    {
        Scene = scene;
        Name = name;
        m_detached = detached;
        RectTransform = new RectTransform();
        RectTransform.Attach(this);
        m_components.Add(RectTransform);
        if (parent != null)
        {
            Parent = parent;
            parent.m_children.Add(this);
        }
        else if (!detached)
        {
            scene.m_roots.Add(this);
        }
        m_activeInHierarchy = ComputeActiveInHierarchy();
        scene.MarkTreeChanged(this);
        scene.MarkLayoutDirty();
    }

    /// <summary>The scene this object lives in.</summary>
    public Scene Scene { get; }

    /// <summary>The object's name, used by paths.</summary>
    public string Name { get; set; }

    /// <summary>The parent object, or null for a root.</summary>
    public GameObject? Parent { get; private set; }

    /// <summary>The rect transform every object has.</summary>
    public RectTransform RectTransform { get; }

    /// <summary>Children in sibling (draw) order.</summary>
    public IReadOnlyList<GameObject> Children => m_children;

    /// <summary>Number of children.</summary>
    public int ChildCount => m_children.Count;

    /// <summary>The child at <paramref name="index"/> in sibling order.</summary>
    public GameObject GetChild(int index) => m_children[index];

    /// <summary>Components in the order they were added; the first is the rect transform.</summary>
    public IReadOnlyList<Component> Components => m_components;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => m_activeSelf;

    /// <summary>True when this object and all its ancestors are active and it is in the scene.</summary>
    public bool ActiveInHierarchy => m_activeInHierarchy;

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed => m_destroyed;

    /// <summary>When set on a root object, it survives <see cref="Scene.ChangeScene"/>.</summary>
    public bool KeepOnSceneChange { get; set; }

    /// <summary>Position among its siblings (or among the scene roots).</summary>
    public int SiblingIndex => Parent != null ? Parent.m_children.IndexOf(this) : Scene.m_roots.IndexOf(this);

    /// <summary>The path from the scene root, names joined by '/'.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    /// <summary>Activates or deactivates the object; hooks run at once.</summary>
    public void SetActive(bool value)
    {
        if (m_destroyed || m_activeSelf == value)
            return;
        m_activeSelf = value;
        Scene.RefreshActive(this);
        Scene.MarkLayoutDirty();
    }

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (null: the scene root), as its last child.
    /// Layout values (anchors, position, size) are kept relative to the new parent.
    /// </summary>
    public void SetParent(GameObject? parent)
    {
        if (m_destroyed)
            throw new InvalidOperationException($"'{Name}' is destroyed");
        if (parent == Parent && !m_detached)
            return;
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");
        }

        if (parent != null && parent.Scene != Scene)
            throw new InvalidOperationException("objects cannot move between scenes");
        bool wasShown = m_activeInHierarchy;
        DetachFromParent(wasShown);
        m_detached = false;
        Parent = parent;
        if (parent != null)
            parent.m_children.Add(this);
        else
            Scene.m_roots.Add(this);
        Scene.RefreshActive(this, moved: true);
        Scene.MarkLayoutDirty();
    }

    /// <summary>Moves the object to the end of its siblings, so it draws above them.</summary>
    public void SetAsLastSibling()
    {
        var list = Parent != null ? Parent.m_children : Scene.m_roots;
        int i = list.IndexOf(this);
        if (i < 0 || i == list.Count - 1)
            return;
        list.RemoveAt(i);
        list.Add(this);
        Scene.MarkTreeChanged(this);
        Scene.MarkLayoutDirty();
    }

    /// <summary>Moves the object to the start of its siblings, so it draws below them.</summary>
    public void SetAsFirstSibling()
    {
        var list = Parent != null ? Parent.m_children : Scene.m_roots;
        int i = list.IndexOf(this);
        if (i <= 0)
            return;
        list.RemoveAt(i);
        list.Insert(0, this);
        Scene.MarkTreeChanged(this);
        Scene.MarkLayoutDirty();
    }

    /// <summary>
    /// Finds a descendant by a relative path such as "Content/Button" (active or not).
    /// An empty path is this object. Returns null when any step is missing.
    /// </summary>
    public GameObject? Find(string path)
    {
        GameObject? current = this;
        int start = 0;
        while (current != null && start < path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var part = path.AsSpan(start, end - start);
            GameObject? next = null;
            if (part.Length == 0 || part.SequenceEqual("."))
            {
                next = current;
            }
            else if (part.SequenceEqual(".."))
            {
                next = current.Parent;
            }
            else
            {
                foreach (var c in current.m_children)
                {
                    if (part.SequenceEqual(c.Name))
                    {
                        next = c;
                        break;
                    }
                }
            }
            current = next;
            start = end + 1;
        }
        return current;
    }

    /// <summary>Finds the first descendant (depth first, this object excluded) with the name.</summary>
    public GameObject? FindDeep(string name, bool includeInactive = true)
    {
        foreach (var c in m_children)
        {
            if (!includeInactive && !c.m_activeInHierarchy)
                continue;
            if (c.Name == name)
                return c;
            var r = c.FindDeep(name, includeInactive);
            if (r != null)
                return r;
        }
        return null;
    }

    /// <summary>Adds a component; its creation hook runs at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component of a type found at run time (for example by a layout).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type");
        return AddComponent((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    private Component AddComponent(Component c)
    {
        if (m_destroyed)
            throw new InvalidOperationException($"'{Name}' is destroyed");
        if (c is RectTransform)
            throw new InvalidOperationException("every object already has a RectTransform");
        c.Attach(this);
        m_components.Add(c);
        if (c is IPointerExitHandler)
            Scene.Input.TracksExit = true;
        Scene.MarkDrawDirty();
        if (m_activeInHierarchy)
            Scene.ActivateComponent(c);
        return c;
    }

    /// <summary>The first component of type T (a derived type matches), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_components)
        {
            if (c is T t)
                return t;
        }

        return null;
    }

    /// <summary>The first component assignable to <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in m_components)
        {
            if (type.IsInstanceOfType(c))
                return c;
        }

        return null;
    }

    /// <summary>All components of type T on this object, appended to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in m_components)
        {
            if (c is T t)
                results.Add(t);
        }
    }

    /// <summary>The first component of type T on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    /// <summary>The first component of type T on this object or beneath it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !m_activeInHierarchy)
            return null;
        var c = GetComponent<T>();
        if (c != null)
            return c;
        foreach (var child in m_children)
        {
            var r = child.GetComponentInChildren<T>(includeInactive);
            if (r != null)
                return r;
        }
        return null;
    }

    /// <summary>All components of type T on this object and beneath it, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !m_activeInHierarchy)
            return;
        GetComponents(results);
        foreach (var child in m_children)
            child.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>
    /// Calls the method named <paramref name="method"/> on every component of this object that has one
    /// (no arguments, or one argument when <paramref name="arg"/> fits). No receiver is required.
    /// Returns the number of components that received it.
    /// </summary>
    public int SendMessage(string method, object? arg = null) => Messages.Send(this, method, arg, false, true);

    /// <summary>
    /// Like <see cref="SendMessage"/>, then on every object beneath this one, depth first; objects that are
    /// inactive in the hierarchy are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public int BroadcastMessage(string method, object? arg = null, bool includeInactive = false) =>
        Messages.Send(this, method, arg, true, includeInactive);

    /// <summary>
    /// Copies this object and everything beneath it under <paramref name="parent"/> (null: a scene root), keeping
    /// layout values relative to the new parent. Settings and references are copied (references into the tree
    /// point at the copies); creation hooks of the copy run once it is in place, for objects that are active.
    /// </summary>
    public GameObject Clone(GameObject? parent) => Cloning.Clone(this, parent);

    /// <summary>Moves the object to a position among its siblings (clamped to the valid range).</summary>
    public void SetSiblingIndex(int index)
    {
        var list = Parent != null ? Parent.m_children : Scene.m_roots;
        int i = list.IndexOf(this);
        if (i < 0)
            return;
        index = Math.Clamp(index, 0, list.Count - 1);
        if (index == i)
            return;
        list.RemoveAt(i);
        list.Insert(index, this);
        Scene.MarkTreeChanged(this);
        Scene.MarkLayoutDirty();
    }

    /// <summary>
    /// Destroys the object and everything beneath it: disable hooks, then destroy hooks, then it leaves the tree.
    /// </summary>
    public void Destroy() => Scene.DestroyObject(this);

    /// <inheritdoc/>
    public override string ToString() => Path;

    internal List<GameObject> ChildList => m_children;

    internal void DetachFromParent(bool wasShown)
    {
        if (Parent != null)
            Parent.m_children.Remove(this);
        else
            Scene.m_roots.Remove(this);
        if (wasShown)
            Scene.StampChildLeft(Parent);
        Parent = null;
    }

    internal bool ComputeActiveInHierarchy() =>
        !m_destroyed && m_activeSelf && !m_detached && (Parent == null || Parent.m_activeInHierarchy);
}
