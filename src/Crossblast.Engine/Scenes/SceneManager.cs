namespace Crossblast.Engine;

/// <summary>
/// Builds scenes from registered builders. A load replaces the active scene at the end of the frame:
/// objects of the old scene are destroyed, objects kept across loads stay, then the builder runs.
/// </summary>
public sealed class SceneManager
{
    private readonly GameHost host;
    private readonly Dictionary<string, Action<GameHost, Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> loads = new();
    private int loadCounter;

    internal SceneManager(GameHost host) => this.host = host;

    /// <summary>The scene that new objects belong to, or null before the first load.</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>Frames an asynchronous load spends before it reaches 0.9.</summary>
    public int AsyncLoadFrames { get; set; } = 3;

    /// <summary>Raised after a scene has been built and made active.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Registers how to build the scene called <paramref name="name"/>.</summary>
    public void Register(string name, Action<GameHost, Scene> builder) => builders[name] = builder;

    /// <summary>True when a builder is registered under <paramref name="name"/>.</summary>
    public bool Has(string name) => builders.ContainsKey(name);

    /// <summary>The registered scene names.</summary>
    public IEnumerable<string> Names => builders.Keys;

    /// <summary>Loads a scene at the end of the current frame.</summary>
    public SceneLoadOperation Load(string name)
    {
        var op = Queue(name);
        op.Progress = 0.9f;
        op.FramesLoading = AsyncLoadFrames;
        return op;
    }

    /// <summary>Starts loading a scene over several frames; activation waits for <see cref="SceneLoadOperation.AllowSceneActivation"/>.</summary>
    public SceneLoadOperation LoadAsync(string name) => Queue(name);

    /// <summary>Builds a scene at once, outside the frame loop (tests and start-up).</summary>
    public Scene LoadNow(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"No scene is registered as '{name}'.", nameof(name));
        return Activate(name);
    }

    private SceneLoadOperation Queue(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"No scene is registered as '{name}'.", nameof(name));
        var op = new SceneLoadOperation(name);
        loads.Add(op);
        return op;
    }

    internal void EndFrame()
    {
        for (var i = 0; i < loads.Count; i++)
        {
            var op = loads[i];
            if (op.FramesLoading < AsyncLoadFrames)
            {
                op.FramesLoading++;
                // The last step lands on 0.9 exactly: callers wait for progress >= 0.9.
                op.Progress = op.FramesLoading >= AsyncLoadFrames ? 0.9f : 0.9f * op.FramesLoading / AsyncLoadFrames;
                continue;
            }
            if (!op.AllowSceneActivation) continue;
            loads.RemoveAt(i);
            Activate(op.SceneName);
            op.Progress = 1f;
            op.IsDone = true;
            // One scene change per frame; later loads go on next frame.
            return;
        }
    }

    private Scene Activate(string name)
    {
        // Builders read host-local values, so the host is current even for a load outside the frame loop.
        using var _ = host.Enter();
        var old = ActiveScene;
        if (old is not null)
        {
            host.DestroySceneObjects(old);
            old.IsLoaded = false;
        }
        var scene = new Scene(name, ++loadCounter);
        ActiveScene = scene;
        builders[name](host, scene);
        SceneLoaded?.Invoke(scene);
        return scene;
    }
}
