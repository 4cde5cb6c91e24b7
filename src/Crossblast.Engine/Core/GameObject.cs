namespace Crossblast.Engine;

/// <summary>A thing in a scene: a name, tag, layer, active flag, transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy;

    internal GameObject(GameHost host, string name, Scene? scene)
    {
        Host = host;
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
        activeInHierarchy = true;
    }

    /// <summary>The host that owns this object.</summary>
    public GameHost Host { get; }

    /// <summary>The object's name.</summary>
    public string Name { get; set; }

    /// <summary>A free label used by look-ups ("Player", "Wall", ...).</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (layer == value) return;
            layer = value;
            Host.Physics.LayerChanged(this);
        }
    }

    private int layer;

    /// <summary>The scene the object is destroyed with, or null when it is kept across scene loads.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The object's placement.</summary>
    public Transform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The attached components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Adds a new component; its awake and enable calls run at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component made by the caller.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        component.GameObject = this;
        components.Add(component);
        Host.Register(component);
        if (activeInHierarchy) Host.Activate(component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/>.</summary>
    public ComponentsOf<T> GetComponents<T>() where T : class => new(components);

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Turns the object on or off; off objects and their children get no calls.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshHierarchy();
    }

    /// <summary>True when the tag equals <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Destroys the object at the end of the frame, or after <paramref name="delaySeconds"/> of game time.</summary>
    public void Destroy(float delaySeconds = 0f) => Host.Destroy(this, delaySeconds);

    /// <summary>Keeps the object (and its children) across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        var root = this;
        while (root.Transform.Parent is not null) root = root.Transform.Parent.GameObject;
        root.SetSceneRecursive(null);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.GameObject.SetSceneRecursive(scene);
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>True once a component of this object has started a routine that outlived its first step.</summary>
    internal bool HadRoutines { get; set; }

    internal void OnParentChanged()
    {
        if (Transform.Parent is { } p) SetSceneRecursive(p.GameObject.Scene);
        RefreshHierarchy();
    }

    internal void RefreshEnabled(Component component)
    {
        if (!activeInHierarchy || component.destroyed) return;
        if (component.Enabled) Host.Activate(component);
        else Host.Deactivate(component);
    }

    private void RefreshHierarchy()
    {
        var shouldBeActive = activeSelf && (Transform.Parent?.GameObject.activeInHierarchy ?? true) && !IsDestroyed;
        if (shouldBeActive != activeInHierarchy)
        {
            activeInHierarchy = shouldBeActive;
            // Snapshot: an enable or disable call may add components.
            using var snapshot = new ListSnapshot<Component>(components);
            for (var i = 0; i < snapshot.Count; i++)
            {
                var c = snapshot[i];
                if (c.destroyed) continue;
                if (shouldBeActive) Host.Activate(c);
                else Host.Deactivate(c);
            }
            if (!shouldBeActive) Host.Routines.StopAllOn(this);
        }
        using var children = new ListSnapshot<Transform>(Transform.Children);
        for (var i = 0; i < children.Count; i++) children[i].GameObject.RefreshHierarchy();
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
