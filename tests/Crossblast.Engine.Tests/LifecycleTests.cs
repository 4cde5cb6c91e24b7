/*
 * Drives a GameHost step by step and checks which component calls run, in what order and on which
 * objects. Recorder appends "id.call" lines to a log that several recorders share, so the order
 * between objects is visible as well as the order within one. Tests usually clear the log before a
 * step, so an assertion covers just the calls made since then. The rest covers component look-ups,
 * scene loading and HostLocal values, which need a host made current with Enter before they are
 * read or written.
 */
namespace Crossblast.Engine.Tests;

public sealed class LifecycleTests
{
    /// <summary>
    /// Each override only logs, apart from Update, which logs first and then runs OnUpdate, so
    /// whatever the callback causes appears after this component's own update line.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Log { get; set; } = new();
        public string Id { get; set; } = "";
        public Action<Recorder>? OnUpdate { get; set; }

        protected internal override void Awake() => Log.Add($"{Id}.awake");
        protected internal override void OnEnable() => Log.Add($"{Id}.enable");
        protected internal override void Start() => Log.Add($"{Id}.start");
        protected internal override void FixedUpdate() => Log.Add($"{Id}.fixed");
        protected internal override void Update()
        {
            Log.Add($"{Id}.update");
            OnUpdate?.Invoke(this);
        }
        protected internal override void LateUpdate() => Log.Add($"{Id}.late");
        protected internal override void OnDisable() => Log.Add($"{Id}.disable");
        protected internal override void OnDestroy() => Log.Add($"{Id}.destroy");
    }

    private static Recorder Make(GameHost host, string id, List<string> log)
    {
        // Makes the host current until the method returns. Make is also called from inside a
        // running frame, so entering must nest.
        using var _ = host.Enter();
        // Id and Log are set before the component is added, because Awake and OnEnable run during
        // AddComponent and would otherwise write to a default log under an empty id.
        var r = new Recorder { Id = id, Log = log };
        host.CreateObject(id).AddComponent(r);
        return r;
    }

    [Fact]
    public void Object_made_during_a_frame_starts_next_frame_and_one_destroyed_during_a_frame_ends_at_its_end()
    {
        using var host = new GameHost(new GameHostOptions { FixedDeltaTime = 0.02f });
        var log = new List<string>();
        var a = Make(host, "a", log);
        Recorder? b = null;
        a.OnUpdate = self =>
        {
            // FrameCount is 0 throughout the first step and 1 in the second, so each action
            // happens in exactly one frame.
            if (host.Time.FrameCount == 0) b = Make(host, "b", log);
            if (host.Time.FrameCount == 1) self.GameObject.Destroy();
        };
        Assert.Equal(new[] { "a.awake", "a.enable" }, log);

        log.Clear();
        host.Step(0.02f);
        // The new object wakes and is enabled inside a's update, but its start and frame calls
        // wait for the next step, so there is no b.late here.
        Assert.Equal(new[] { "a.start", "a.fixed", "a.update", "b.awake", "b.enable", "a.late" }, log);

        log.Clear();
        host.Step(0.02f);
        // The destroyed object still gets its late update; disable and destroy follow after all
        // late calls. One fixed call per object appears because the step equals FixedDeltaTime.
        Assert.Equal(new[] { "b.start", "a.fixed", "b.fixed", "a.update", "b.update", "a.late", "b.late", "a.disable", "a.destroy" }, log);
        Assert.True(a.GameObject.IsDestroyed);

        log.Clear();
        host.Step(0.02f);
        Assert.Equal(new[] { "b.fixed", "b.update", "b.late" }, log);
        Assert.NotNull(b);
    }

    // One destroy among many leaves the destroyed entries in place for a while; most of them at once compacts the lists.
    [Theory]
    [InlineData(1)]
    [InlineData(30)]
    public void Destroyed_objects_leave_the_lists_and_the_calls_however_many_go_at_once(int destroyed)
    {
        using var host = new GameHost(new GameHostOptions { FixedDeltaTime = 0.02f });
        var log = new List<string>();
        var made = Enumerable.Range(0, 40).Select(i => Make(host, $"r{i}", log)).ToList();
        host.Step(0.02f);
        // With 30, the first round destroys r0 to r29 and the second finds only the ten that
        // remain; with 1, the rounds destroy r0 and then r1.
        for (var round = 0; round < 2; round++)
        {
            foreach (var r in made.Skip(round * destroyed).Take(destroyed)) r.GameObject.Destroy();
            host.Step(0.02f);
        }
        // Capped at the 40 made: two rounds of 30 leave nothing kept, two rounds of 1 leave 38.
        var gone = made.Take(Math.Min(2 * destroyed, made.Count)).ToList();
        var kept = made.Skip(gone.Count).ToList();
        // Made after the removals, so it must land behind the survivors in both the object list
        // and the look-up.
        var late = Make(host, "late", log);

        log.Clear();
        host.Step(0.02f);

        Assert.Equal(kept.Select(r => r.GameObject).Append(late.GameObject), host.Objects);
        using (host.Enter()) Assert.Equal(kept.Append(late), host.FindAll<Recorder>());
        // The dot is part of the prefix, so r1 does not also match the lines of r10 to r19.
        Assert.All(gone, r => Assert.DoesNotContain(log, line => line.StartsWith(r.Id + ".", StringComparison.Ordinal)));
        Assert.Equal(kept.Count + 1, log.Count(line => line.EndsWith(".update", StringComparison.Ordinal)));
    }

    private interface IMarked;
    private class Plain : Component;
    private sealed class Derived : Plain, IMarked;
    private sealed class Other : Component, IMarked;

    // Look-ups remember their type's components: ones made after the first look, of subtypes and interfaces, must
    // join in creation order, and destroyed or inactive ones must drop out, before and after the lists are compacted.
    [Fact]
    public void FindAll_keeps_creation_order_across_types_made_before_and_after_the_first_look()
    {
        using var host = new GameHost();
        using var _ = host.Enter();
        var made = new List<Component>();
        Component Add(Component c)
        {
            // Fills made in creation order, which the expected results below are filtered from.
            made.Add(host.CreateObject(c.GetType().Name).AddComponent(c));
            return c;
        }
        Add(new Plain());
        Add(new Other());
        // The first look happens while only two components exist, so the ones added next have to
        // join a look-up that has already been used.
        Assert.Equal(made.Take(1), host.FindAll<Plain>());
        // Fills indexes 2 to 13 in the repeating order Plain, Derived, Other; index 3 is therefore
        // the first Derived.
        for (var i = 0; i < 12; i++) Add(i % 3 == 0 ? new Plain() : i % 3 == 1 ? new Derived() : new Other());
        Assert.Equal(made.Where(c => c is IMarked), host.FindAll<IMarked>().Cast<Component>());
        Assert.Equal(made.Where(c => c is Plain), host.FindAll<Plain>());
        Assert.Same(made.OfType<Derived>().First(), host.Find<Derived>());

        // Index 3 becomes inactive and 4 to 11 are destroyed, which is 8 of the 14. The step is
        // needed because destruction completes at the end of a frame.
        made[3].GameObject.SetActive(false);
        foreach (var c in made.Skip(4).Take(8)) c.GameObject.Destroy();
        host.Step(0.02f);
        // Leaves indexes 0, 1, 2, 12 and 13; the late Derived is then expected last.
        var live = made.Where((c, i) => i != 3 && (i < 4 || i >= 12)).ToList();
        var late = Add(new Derived());
        live.Add(late);
        Assert.Equal(live.Where(c => c is Plain), host.FindAll<Plain>());
        Assert.Equal(live.Where(c => c is IMarked), host.FindAll<IMarked>().Cast<Component>());
        Assert.Equal(live, host.FindAll<Component>());
    }

    [Fact]
    public void GetComponents_walks_an_objects_components_of_a_type_in_order_without_allocating()
    {
        using var host = new GameHost();
        using var _ = host.Enter();
        var go = host.CreateObject("holder");
        var plain = go.AddComponent(new Plain());
        var other = go.AddComponent(new Other());
        var derived = go.AddComponent(new Derived());
        var marked = 0;
        // Only the loop lies between the two readings, so the lists and assertions do not count.
        // The look-up has not been run before, so even its first use must allocate nothing.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Other adds 1 and Derived adds 10, so 11 means one of each was visited; the order is
        // checked by the lists that follow.
        foreach (var c in go.GetComponents<IMarked>()) marked += c is Other ? 1 : 10;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((11, 0L), (marked, allocated));
        Assert.Equal(new Component[] { plain, derived }, go.GetComponents<Plain>());
        Assert.Equal(new Component[] { plain, other, derived }, go.GetComponents<Component>());
        Assert.Empty(go.GetComponents<Recorder>());
    }

    /// <summary>
    /// Counts the three per-frame calls together: one step gives 3 on a drawing host and 0 on a
    /// headless one.
    /// </summary>
    [LookOnly]
    private sealed class Pose : Component
    {
        public int Calls;
        protected internal override void FixedUpdate() => Calls++;
        protected internal override void Update() => Calls++;
        protected internal override void LateUpdate() => Calls++;
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 0)]
    public void Look_only_components_get_no_frame_calls_on_a_host_that_draws_nothing(bool headless, int poseCalls)
    {
        using var host = new GameHost(new GameHostOptions { Headless = headless, FixedDeltaTime = 0.02f });
        var log = new List<string>();
        var logic = Make(host, "logic", log);
        Pose pose;
        using (host.Enter()) pose = logic.GameObject.AddComponent<Pose>();
        host.Step(0.02f);
        Assert.Equal(poseCalls, pose.Calls);
        // The calls are skipped without disabling the component, and the Recorder on the same
        // object still receives its full set.
        Assert.True(pose.IsActiveAndEnabled);
        Assert.Equal(new[] { "logic.awake", "logic.enable", "logic.start", "logic.fixed", "logic.update", "logic.late" }, log);
    }

    [Fact]
    public void Scene_load_destroys_scene_objects_and_keeps_those_marked_to_stay()
    {
        using var host = new GameHost();
        var log = new List<string>();
        // The builder uses the host it is handed, and what it creates belongs to the scene and
        // goes when another is loaded.
        host.Scenes.Register("menu", (h, _) => Make(h, "scene-object", log));
        host.Scenes.Register("arena", (h, _) => Make(h, "arena-object", log));
        host.Scenes.LoadNow("menu");
        var kept = Make(host, "kept", log);
        kept.GameObject.DontDestroyOnLoad();
        host.Step(0.02f);

        log.Clear();
        host.Scenes.Load("arena");
        host.Step(0.02f);

        Assert.Contains("scene-object.destroy", log);
        Assert.DoesNotContain("kept.destroy", log);
        Assert.Contains("arena-object.awake", log);
        Assert.Equal("arena", host.Scenes.ActiveScene?.Name);
        Assert.False(kept.GameObject.IsDestroyed);
        // The kept object is older than the arena's, so it stays ahead in the list after the load.
        Assert.Equal(new[] { "kept", "arena-object" }, host.Objects.Select(o => o.Name));
    }

    [Fact]
    public void A_scene_loaded_from_a_frame_call_ends_the_destroyed_objects_calls_and_the_walk_goes_on_for_the_rest()
    {
        using var host = new GameHost();
        var log = new List<string>();
        host.Scenes.Register("menu", (h, _) =>
        {
            for (var i = 0; i < 3; i++) Make(h, $"menu{i}", log);
        });
        host.Scenes.Register("arena", (h, _) => Make(h, "arena", log));
        // Ahead of the scene's objects in the walk, so the load comes before their calls.
        var loader = Make(host, "loader", log);
        loader.GameObject.DontDestroyOnLoad();
        // Sits behind the loader but ahead of the menu objects, so its calls show that the walk
        // continues after the load.
        var kept = Make(host, "kept", log);
        kept.GameObject.DontDestroyOnLoad();
        host.Scenes.LoadNow("menu");
        host.Step(0.02f);
        loader.OnUpdate = _ =>
        {
            // Cleared before loading so that the load happens once; later updates of the loader
            // only log.
            loader.OnUpdate = null;
            host.Scenes.LoadNow("arena");
        };

        log.Clear();
        host.Step(0.02f);
        // The menu objects get neither update nor late call in this frame, and the arena object,
        // built in the middle of it, has to wait for the next.
        Assert.Equal(new[] { "loader.update", "kept.update", "loader.late", "kept.late" }, log.Where(e => e.EndsWith("update", StringComparison.Ordinal) || e.EndsWith("late", StringComparison.Ordinal)));
        Assert.Equal(3, log.Count(e => e.StartsWith("menu", StringComparison.Ordinal) && e.EndsWith(".destroy", StringComparison.Ordinal)));
        log.Clear();
        host.Step(0.02f);
        Assert.Equal(new[] { "loader.update", "kept.update", "arena.update" }, log.Where(e => e.EndsWith("update", StringComparison.Ordinal)));
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them_without_a_second_awake()
    {
        using var host = new GameHost();
        var log = new List<string>();
        var parent = Make(host, "p", log);
        var child = Make(host, "c", log);
        child.Transform.SetParent(parent.Transform);
        host.Step(0.02f);

        log.Clear();
        parent.GameObject.SetActive(false);
        host.Step(0.02f);
        parent.GameObject.SetActive(true);

        // The step between the two changes adds nothing, since inactive objects get no frame
        // calls. Parent comes before child both ways, and neither awake nor start is repeated.
        Assert.Equal(new[] { "p.disable", "c.disable", "p.enable", "c.enable" }, log);
        Assert.False(parent.GameObject.ActiveSelf && !child.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Asynchronous_load_holds_at_point_nine_until_activation_is_allowed()
    {
        using var host = new GameHost();
        var built = 0;
        // Counts how often the scene is built, which separates finished loading from activation.
        host.Scenes.Register("arena", (_, _) => built++);
        host.Scenes.AsyncLoadFrames = 3;
        var op = host.Scenes.LoadAsync("arena");
        // Has to be set before the first step, while the load is still unable to finish.
        op.AllowSceneActivation = false;

        var progress = new List<float>();
        // Six steps are twice AsyncLoadFrames, so the load has time to reach its holding point and
        // must then stay there.
        for (var i = 0; i < 6; i++)
        {
            host.Step(0.02f);
            progress.Add(op.Progress);
        }
        Assert.Equal(0, built);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, progress[^1], 3);
        // Pairs each reading with the next one; progress may stand still but may not fall.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.First <= p.Second));

        op.AllowSceneActivation = true;
        host.Step(0.02f);
        Assert.Equal(1, built);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
    }

    private sealed class Manager : Component
    {
        /// <summary>
        /// One static slot shared by the class, but its value belongs to the current host, so
        /// managers of different hosts do not compete for it.
        /// </summary>
        public static readonly HostLocal<Manager?> Slot = new();
        public bool Kept { get; private set; }
        /// <summary>
        /// KeepFirst claims the slot for the first instance and returns true for it; a later copy
        /// finds the slot taken and has its object destroyed.
        /// </summary>
        protected internal override void Awake() => Kept = LongLived.KeepFirst(Slot, this);
    }

    [Fact]
    public void Long_lived_object_keeps_its_first_instance_across_loads_and_destroys_later_copies()
    {
        using var host = new GameHost();
        // Each menu load adds another manager, so the second load creates the copy that has to go.
        host.Scenes.Register("menu", (h, _) => h.CreateObject("manager").AddComponent<Manager>());
        // Builds nothing, so a manager present after this load can only be the one that survived.
        host.Scenes.Register("arena", (_, _) => { });
        host.Scenes.LoadNow("menu");
        host.Step(0.02f);
        Manager first;
        using (host.Enter()) first = Manager.Slot.Value!;

        host.Scenes.Load("arena");
        host.Step(0.02f);
        host.Scenes.Load("menu");
        host.Step(0.02f);

        var managers = host.Objects.Where(o => o.Name == "manager").ToList();
        Assert.Equal(new[] { first.GameObject }, managers);
        using (host.Enter()) Assert.Same(first, Manager.Slot.Value);
        Assert.True(first.Kept);
    }

    [Fact]
    public void Two_hosts_keep_separate_class_wide_values()
    {
        // The factory gives each host its own starting value: the second host reaches 10 + 5 = 15,
        // where a shared value would have given 1 + 5 = 6.
        var counter = new HostLocal<int>(() => 10);
        using var first = new GameHost(new GameHostOptions { Name = "first" });
        using var second = new GameHost(new GameHostOptions { Name = "second" });

        using (first.Enter()) counter.Value = 1;
        using (second.Enter()) counter.Value += 5;

        using (first.Enter()) Assert.Equal(1, counter.Value);
        using (second.Enter()) Assert.Equal(15, counter.Value);
        // Creating a host does not leave it current, and each Enter scope has been closed by now.
        Assert.False(GameHost.HasCurrent);
    }

    [Fact]
    public void Hosts_on_two_threads_each_read_back_only_their_own_class_wide_value()
    {
        var slot = new HostLocal<string>(() => "");
        var wrong = new int[2];
        // Each thread has its own host and writes only its own element of wrong, so the counters
        // need no lock.
        void Play(int side)
        {
            using var host = new GameHost(new GameHostOptions { Name = $"host {side}" });
            using var _ = host.Enter();
            for (var i = 0; i < 20_000; i++)
            {
                // Builds a new string on each pass, so the comparison by reference also catches a
                // stale value whose text happens to be the same.
                var mine = $"{side}:{i % 7}";
                slot.Value = mine;
                // Reads in between, as a frame reads a value many times after one write.
                for (var read = 0; read < 3; read++)
                    if (!ReferenceEquals(slot.Value, mine)) wrong[side]++;
            }
        }
        var threads = new[] { new Thread(() => Play(0)), new Thread(() => Play(1)) };
        foreach (var t in threads) t.Start();
        // The counters are read only after both joins, and the time limit turns a hang into a
        // failed test.
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(20)));

        Assert.Equal(new[] { 0, 0 }, wrong);
    }
}
