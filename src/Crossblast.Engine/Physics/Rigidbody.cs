using System.Numerics;

namespace Crossblast.Engine.Physics;

/// <summary>
/// Moves its object (and the colliders on it and its children) by a velocity on the x-z floor, stopped by solid colliders.
/// A kinematic body is moved only by code; the world does not move it but other bodies meet it as an obstacle.
/// </summary>
public sealed class Rigidbody : Component
{
    private Vector3 velocity;
    private float mass = 1f;
    private float drag;

    internal readonly List<Collider> colliders = new();
    internal PhysicsWorld? world;
    internal Vector2 position;
    internal float minExtent;
    internal int candidateStart;
    internal int candidateCount;
    internal bool movable;

    /// <summary>True when code, not the world, moves the body.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>Velocity in units per second on the floor; y is always 0.</summary>
    public Vector3 Velocity
    {
        get => velocity;
        set => velocity = new Vector3(value.X, 0f, value.Z);
    }

    /// <summary>Mass used by <see cref="ForceMode.Impulse"/> and by pushes between bodies; must be positive.</summary>
    public float Mass
    {
        get => mass;
        set => mass = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive.");
    }

    /// <summary>Linear damping per second: each step velocity is divided by 1 + Drag * step.</summary>
    public float Drag
    {
        get => drag;
        set => drag = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Drag cannot be negative.");
    }

    /// <summary>Axes on which the body may not move.</summary>
    public RigidbodyConstraints Constraints { get; set; }

    /// <summary>Changes the velocity at once by <paramref name="amount"/> (y ignored); no effect on a kinematic body.</summary>
    public void AddForce(Vector3 amount, ForceMode mode)
    {
        if (IsKinematic) return;
        Velocity += mode == ForceMode.Impulse ? amount / mass : amount;
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => Host.Physics.Add(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => Host.Physics.Remove(this);
}
