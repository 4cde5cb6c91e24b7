using System.Numerics;
using Crossblast.Engine.Physics;

namespace Crossblast.Engine.Tests.Physics;

/// <summary>A headless host with helpers that place walls, triggers and driven bodies on the floor.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene(float fixedStep = 0.02f) => Host = new GameHost(new GameHostOptions { FixedDeltaTime = fixedStep, Seed = 1 });

    public GameHost Host { get; }

    public PhysicsWorld World => Host.Physics;

    public float FixedStep => Host.Time.FixedDeltaTime;

    public BoxCollider Box(string name, float x, float z, float width = 1f, float depth = 1f, bool trigger = false, int layer = 0)
    {
        using var _ = Host.Enter();
        var go = Host.CreateObject(name, new Vector3(x, 0f, z));
        go.Layer = layer;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(width, 1f, depth);
        box.IsTrigger = trigger;
        return box;
    }

    public CircleCollider Circle(string name, float x, float z, float radius = 0.5f, bool trigger = false, int layer = 0)
    {
        using var _ = Host.Enter();
        var go = Host.CreateObject(name, new Vector3(x, 0f, z));
        go.Layer = layer;
        var circle = go.AddComponent<CircleCollider>();
        circle.Radius = radius;
        circle.IsTrigger = trigger;
        return circle;
    }

    /// <summary>A circle body whose velocity is set to <paramref name="drive"/> every physics step, as a character's controller does.</summary>
    public Driver Walker(string name, float x, float z, Vector3 drive, float radius = 0.5f, int layer = 0)
    {
        var circle = Circle(name, x, z, radius, layer: layer);
        using var _ = Host.Enter();
        circle.GameObject.AddComponent<Rigidbody>();
        var driver = circle.GameObject.AddComponent<Driver>();
        driver.Drive = drive;
        return driver;
    }

    /// <summary>Runs whole physics steps for <paramref name="seconds"/> of game time.</summary>
    public void Run(float seconds) => Host.Run((int)MathF.Round(seconds / FixedStep), FixedStep);

    public void Dispose() => Host.Dispose();
}

/// <summary>Sets its body's velocity to <see cref="Drive"/> each physics step with a velocity change.</summary>
internal sealed class Driver : Component
{
    public Vector3 Drive { get; set; }

    public Rigidbody Body => GetComponent<Rigidbody>()!;

    public Vector3 Position => Transform.Position;

    protected internal override void FixedUpdate()
    {
        if (Drive != Vector3.Zero) Body.AddForce(Drive - Body.Velocity, ForceMode.VelocityChange);
    }
}

/// <summary>Writes every trigger and collision call its object receives as "enter:other", "exit:other", "hit:other", "left:other".</summary>
internal sealed class EventLog : Component
{
    public List<string> Entries { get; } = new();

    protected internal override void OnTriggerEnter(Collider other) => Entries.Add($"enter:{other.GameObject.Name}");

    protected internal override void OnTriggerExit(Collider other) => Entries.Add($"exit:{other.GameObject.Name}");

    protected internal override void OnCollisionEnter(Collision collision) => Entries.Add($"hit:{collision.GameObject.Name}");

    protected internal override void OnCollisionExit(Collision collision) => Entries.Add($"left:{collision.GameObject.Name}");
}
