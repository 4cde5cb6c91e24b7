using Crossblast.Engine.Physics;

namespace Crossblast.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The host calls the virtual methods at the points
/// listed on <see cref="GameHost.Step"/>; every method is optional.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool destroyed;
    internal bool faulted;
    // In one of the host's lists of frame calls.
    internal bool framed;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject { get; internal set; } = null!;

    /// <summary>The host that owns the object.</summary>
    public GameHost Host => GameObject.Host;

    /// <summary>The object's transform.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>True once <see cref="GameObject.Destroy"/> reached this component (or its object).</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>A disabled component gets no frame, physics-step or late calls; its routines keep running.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            GameObject.RefreshEnabled(this);
        }
    }

    /// <summary>True when the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !destroyed && GameObject.ActiveInHierarchy;

    /// <summary>Called once, when the component is created on an active object (or when its object first becomes active).</summary>
    protected internal virtual void Awake() { }

    /// <summary>Called each time the component becomes active and enabled.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Called each time the component stops being active and enabled, and before destruction.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Called once, before the component's first frame or physics-step call.</summary>
    protected internal virtual void Start() { }

    /// <summary>Called every frame.</summary>
    protected internal virtual void Update() { }

    /// <summary>Called every physics step, before the physics world moves.</summary>
    protected internal virtual void FixedUpdate() { }

    /// <summary>Called every frame after routines have resumed.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>Called once when the component or its object is destroyed, at the end of the frame.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>A trigger collider and another collider started to overlap.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>A trigger collider and another collider stopped overlapping.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>Two solid colliders came into contact.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Two solid colliders left contact.</summary>
    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>Starts a routine owned by this component; it ends when the component's object is destroyed or deactivated.</summary>
    public RoutineHandle StartRoutine(IEnumerator<object?> routine) => Host.Routines.Start(this, routine);

    /// <summary>Stops a routine started by any component.</summary>
    public void StopRoutine(RoutineHandle? handle) => handle?.Stop();

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => Host.Routines.StopAll(this);

    /// <summary>Another component of the same object.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
}
