using System.Numerics;
using Crossblast.Engine.Audio;
using Crossblast.Engine.Input;
using Crossblast.Engine.Physics;
using Crossblast.Engine.Storage;

namespace Crossblast.Engine;

/// <summary>
/// One running game: its objects, scenes, clocks, physics, store, input, audio, services and random source.
/// Several hosts can live in one process; the one running a frame (or entered) is <see cref="Current"/>.
/// </summary>
public sealed class GameHost : IDisposable
{
    [ThreadStatic] private static GameHost? current;

    private readonly List<Component> components = new();
    // Components whose type overrides the phase, in creation order: most components (colliders, views,
    // renderers) take no frame calls, and skipping them keeps a frame's cost to the ones that do.
    private readonly List<Component> fixedUpdaters = new();
    private readonly List<Component> updaters = new();
    private readonly List<Component> lateUpdaters = new();
    private readonly List<Component> pendingStarts = new();
    private readonly List<GameObject> objects = new();
    // For each type a FindAll has asked for, its components in creation order; kept up as components come, so a
    // look-up walks its own kind only. Each concrete type remembers which of these lists it joins.
    private readonly Dictionary<Type, List<Component>> byQuery = new();
    private readonly Dictionary<Type, List<Component>[]> queriesOf = new();
    private readonly List<GameObject> destroyQueue = new();
    // Destroyed entries still in the lists above (every pass over them skips destroyed ones); the lists are compacted
    // once these make up a quarter of them, so a destroy costs in proportion to what it destroys.
    private int destroyedComponents;
    private int destroyedObjects;
    // A component with frame calls was destroyed: the frame-call lists drop it at the end of the frame.
    private bool framedDestroyed;
    // Frame-call lists being walked now (a scene loaded from a frame call destroys objects mid-walk).
    private int phaseWalks;
    private readonly List<(GameObject Target, float Due)> delayedDestroys = new();
    private readonly Dictionary<object, object?> locals = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, object> services = new();
    private float fixedAccumulator;
    private bool disposed;

    /// <summary>Makes a host.</summary>
    public GameHost(GameHostOptions? options = null)
    {
        options ??= new GameHostOptions();
        Name = options.Name;
        Headless = options.Headless;
        Random = new Random(options.Seed);
        Store = options.Store ?? new MemoryKeyValueStore();
        Audio = options.Audio ?? new CountingAudioOutput();
        Time = new GameTime { FixedDeltaTime = options.FixedDeltaTime };
        Log = new Logger { Prefix = options.Name };
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        Physics = new PhysicsWorld();
    }

    /// <summary>The host running the current frame (or entered with <see cref="Enter"/>) on this thread.</summary>
    public static GameHost Current => current ?? NoneCurrent();

    // Apart, so the getter stays small enough to be inlined where it is read.
    private static GameHost NoneCurrent() => throw new InvalidOperationException("No game host is running on this thread; call GameHost.Enter() first.");

    /// <summary>True when some host is current on this thread.</summary>
    public static bool HasCurrent => current is not null;

    /// <summary>The host's name.</summary>
    public string Name { get; }

    /// <summary>True when nothing of this host is drawn (see <see cref="GameHostOptions.Headless"/>).</summary>
    public bool Headless { get; }

    /// <summary>The host's clocks.</summary>
    public GameTime Time { get; }

    /// <summary>Scene registration and loading.</summary>
    public SceneManager Scenes { get; }

    /// <summary>Routines of all components.</summary>
    public RoutineRunner Routines { get; }

    /// <summary>Object templates by name.</summary>
    public TemplateRegistry Templates { get; } = new();

    /// <summary>The physics world stepped at the fixed rate.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>The device key-value store.</summary>
    public IKeyValueStore Store { get; }

    /// <summary>Device input, set by the front-end before each frame.</summary>
    public NativeInput Input { get; } = new();

    /// <summary>Where sounds go.</summary>
    public IAudioOutput Audio { get; }

    /// <summary>The seeded random source of this host.</summary>
    public Random Random { get; }

    /// <summary>The host's logger.</summary>
    public Logger Log { get; }

    /// <summary>Live objects of every scene, including those kept across loads.</summary>
    public IReadOnlyList<GameObject> Objects
    {
        get
        {
            if (destroyedObjects > 0) CompactObjects();
            return objects;
        }
    }

    /// <summary>Makes this host current on this thread until the returned scope is disposed.</summary>
    public HostScope Enter()
    {
        var previous = current;
        current = this;
        return new HostScope(previous);
    }

    /// <summary>Registers a service (the network client, the platform layer, ...) under its type.</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    /// <summary>The service registered under <typeparamref name="T"/>, or null.</summary>
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Creates an empty object in the active scene.</summary>
    public GameObject CreateObject(string name, Vector3 position = default)
    {
        var go = new GameObject(this, name, Scenes.ActiveScene);
        go.Transform.LocalPosition = position;
        objects.Add(go);
        return go;
    }

    /// <summary>Builds an object from the template called <paramref name="templateName"/>, placed as given.</summary>
    public GameObject Instantiate(string templateName, Vector3 position, Quaternion rotation)
    {
        using var _ = Enter();
        var go = Templates.Get(templateName)(this);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        return go;
    }

    /// <summary>Live components of type <typeparamref name="T"/> on active objects.</summary>
    public IEnumerable<T> FindAll<T>() where T : class
    {
        foreach (var c in Matching(typeof(T)))
            if (!c.destroyed && c.GameObject.ActiveInHierarchy) yield return (T)(object)c;
    }

    private List<Component> Matching(Type query) => byQuery.TryGetValue(query, out var list) ? list : StartQuery(query);

    // Apart from the look-up, so a look-up that finds its list allocates no closure.
    private List<Component> StartQuery(Type query)
    {
        var list = components.FindAll(c => query.IsInstanceOfType(c));
        byQuery[query] = list;
        queriesOf.Clear();
        return list;
    }

    /// <summary>The first live component of type <typeparamref name="T"/> on an active object, or null.</summary>
    public T? Find<T>() where T : class => FindAll<T>().FirstOrDefault();

    /// <summary>Active objects with the given tag.</summary>
    public IEnumerable<GameObject> FindWithTag(string tag) => objects.Where(o => !o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag);

    /// <summary>Destroys an object and its children at the end of this frame, or after a delay in game seconds.</summary>
    public void Destroy(GameObject target, float delaySeconds = 0f)
    {
        if (target.IsDestroyed) return;
        if (delaySeconds > 0f) delayedDestroys.Add((target, Time.Time + delaySeconds));
        else if (!destroyQueue.Contains(target)) destroyQueue.Add(target);
    }

    /// <summary>
    /// Runs one frame of <paramref name="realSeconds"/>. The order is fixed:
    /// 1. clocks advance (game time by the time scale);
    /// 2. pending starts (components that have not had their first call yet);
    /// 3. zero or more physics steps at the fixed rate of game time, each: physics-step calls, then the world moves
    ///    and delivers trigger and collision enter/exit;
    /// 4. pending starts again (objects made during physics), then every frame call;
    /// 5. routines resume (each at most one step per frame);
    /// 6. late frame calls;
    /// 7. due destructions: disable, destroy calls, removal (children with their parent);
    /// 8. a scene load that is due replaces the active scene;
    /// 9. input edges roll over and the frame count rises.
    /// Objects made during a frame get awake and enable at once and their first start in the next start pass.
    /// </summary>
    public void Step(float realSeconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        using var _ = Enter();
        InFrame = true;
        Time.Advance(realSeconds);
        RunPendingStarts();

        fixedAccumulator += Time.DeltaTime;
        var fixedStep = Time.FixedDeltaTime;
        while (fixedAccumulator >= fixedStep && fixedStep > 0f)
        {
            fixedAccumulator -= fixedStep;
            ForEachActive(fixedUpdaters, FrameCall.PhysicsStep);
            Physics.Step(fixedStep);
            RunPendingStarts();
        }

        RunPendingStarts();
        ForEachActive(updaters, FrameCall.Frame);
        Routines.ResumeAll();
        ForEachActive(lateUpdaters, FrameCall.LateFrame);

        CollectDelayedDestroys();
        ProcessDestroyQueue();
        Scenes.EndFrame();
        ProcessDestroyQueue();
        Input.EndFrame();
        Time.EndFrame();
        InFrame = false;
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="realSeconds"/> each.</summary>
    public void Run(int frames, float realSeconds)
    {
        for (var i = 0; i < frames; i++) Step(realSeconds);
    }

    /// <summary>True while <see cref="Step"/> runs.</summary>
    internal bool InFrame { get; private set; }

    internal T GetLocal<T>(HostLocal<T> key, Func<T> initial)
    {
        if (locals.TryGetValue(key, out var value)) return (T)value!;
        var made = initial();
        locals[key] = made;
        return made;
    }

    internal void SetLocal<T>(HostLocal<T> key, T value) => locals[key] = value;

    internal void Register(Component component)
    {
        components.Add(component);
        var type = component.GetType();
        if (!queriesOf.TryGetValue(type, out var joins))
        {
            joins = byQuery.Where(q => q.Key.IsAssignableFrom(type)).Select(q => q.Value).ToArray();
            queriesOf[type] = joins;
        }
        foreach (var list in joins) list.Add(component);
        var phases = ComponentPhases.Of(type);
        if (phases.LookOnly && Headless) return;
        if (phases.FixedUpdate) fixedUpdaters.Add(component);
        if (phases.Update) updaters.Add(component);
        if (phases.LateUpdate) lateUpdaters.Add(component);
        component.framed = phases.FixedUpdate || phases.Update || phases.LateUpdate;
    }

    internal void Activate(Component c)
    {
        using var _ = Enter();
        if (!c.awoken)
        {
            c.awoken = true;
            c.Awake();
            if (c.destroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.enabledCalled)
        {
            c.enabledCalled = true;
            c.OnEnable();
            if (!c.started) pendingStarts.Add(c);
        }
    }

    internal void Deactivate(Component c)
    {
        if (!c.enabledCalled) return;
        using var _ = Enter();
        c.enabledCalled = false;
        c.OnDisable();
    }

    internal void DestroySceneObjects(Scene scene)
    {
        foreach (var go in objects)
            if (go.Scene == scene && go.Transform.Parent is null) Destroy(go);
        ProcessDestroyQueue();
    }

    private void RunPendingStarts()
    {
        // Index loop: a start call may create objects whose starts join this pass.
        for (var i = 0; i < pendingStarts.Count; i++)
        {
            var c = pendingStarts[i];
            if (c.started || c.destroyed || !c.IsActiveAndEnabled) continue;
            c.started = true;
            try
            {
                c.Start();
            }
            catch (Exception e)
            {
                Contain(c, "start", e);
            }
        }
        pendingStarts.Clear();
    }

    private enum FrameCall { PhysicsStep, Frame, LateFrame }

    // A switch rather than a delegate: this runs for every component with frame calls, every frame.
    private void ForEachActive(List<Component> phase, FrameCall call)
    {
        phaseWalks++;
        var count = phase.Count;
        for (var i = 0; i < count; i++)
        {
            var c = phase[i];
            if (!c.started || !c.enabledCalled || c.destroyed || !c.Enabled) continue;
            try
            {
                switch (call)
                {
                    case FrameCall.PhysicsStep: c.FixedUpdate(); break;
                    case FrameCall.Frame: c.Update(); break;
                    default: c.LateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                Contain(c, call switch { FrameCall.PhysicsStep => "physics step", FrameCall.Frame => "frame", _ => "late frame" }, e);
            }
        }
        phaseWalks--;
    }

    /// <summary>
    /// A component's frame step threw: the error is logged once for that component, the component is disabled
    /// (its frame, physics-step and late calls stop; the rest of the object goes on) and the frame carries on.
    /// </summary>
    private void Contain(Component c, string step, Exception e)
    {
        ReportFault(c, step + " (component disabled)", e);
        try
        {
            c.Enabled = false;
        }
        catch (Exception)
        {
            // Its disable call threw too; it is already disabled and logged.
        }
    }

    /// <summary>Logs the first exception a component's code throws inside a frame; later ones stay quiet.</summary>
    internal void ReportFault(Component c, string step, Exception e)
    {
        if (c.faulted) return;
        c.faulted = true;
        Log.Error($"{c.GetType().Name} on '{c.GameObject.Name}' threw in its {step}: {e}");
    }

    private void CollectDelayedDestroys()
    {
        for (var i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, due) = delayedDestroys[i];
            if (target.IsDestroyed) delayedDestroys.RemoveAt(i);
            else if (Time.Time >= due)
            {
                delayedDestroys.RemoveAt(i);
                Destroy(target);
            }
        }
    }

    private void ProcessDestroyQueue()
    {
        if (destroyQueue.Count == 0) return;
        // Index loop: a destroy call may queue more objects.
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            var go = destroyQueue[i];
            if (!go.IsDestroyed) DestroyNow(go);
        }
        destroyQueue.Clear();
        if (destroyedComponents * 4 > components.Count)
        {
            destroyedComponents = 0;
            components.RemoveAll(static c => c.destroyed);
            foreach (var list in byQuery.Values) list.RemoveAll(static c => c.destroyed);
        }
        // The frame-call lists are short and walked every frame, so they lose their dead at once.
        if (framedDestroyed && phaseWalks == 0)
        {
            framedDestroyed = false;
            fixedUpdaters.RemoveAll(static c => c.destroyed);
            updaters.RemoveAll(static c => c.destroyed);
            lateUpdaters.RemoveAll(static c => c.destroyed);
        }
        if (destroyedObjects * 4 > objects.Count) CompactObjects();
    }

    private void CompactObjects()
    {
        destroyedObjects = 0;
        objects.RemoveAll(static o => o.IsDestroyed);
    }

    private void DestroyNow(GameObject go)
    {
        using (var children = new ListSnapshot<Transform>(go.Transform.Children))
            for (var i = 0; i < children.Count; i++) DestroyNow(children[i].GameObject);
        Routines.StopAllOn(go);
        using var components = new ListSnapshot<Component>(go.Components);
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            Deactivate(c);
            c.destroyed = true;
            destroyedComponents++;
            framedDestroyed |= c.framed;
            if (c.awoken) c.OnDestroy();
        }
        go.MarkDestroyed();
        destroyedObjects++;
        go.Transform.SetParent(null, keepWorldPlacement: false);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        using (Enter())
        {
            foreach (var go in objects.ToArray())
                if (go.Transform.Parent is null) Destroy(go);
            ProcessDestroyQueue();
        }
        Store.Dispose();
    }

    /// <summary>Restores the previously current host when disposed.</summary>
    public readonly struct HostScope : IDisposable
    {
        private readonly GameHost? previous;

        internal HostScope(GameHost? previous) => this.previous = previous;

        /// <inheritdoc />
        public void Dispose() => current = previous;
    }
}
