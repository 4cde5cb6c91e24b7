using System.Numerics;

namespace Crossblast.Engine.Physics;

/// <summary>
/// A shape on the x-z floor attached to an object: solid (blocks bodies, reports collisions) or a trigger (reports overlaps).
/// Shapes ignore the object's rotation, scale and height; they are columns standing on the floor.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 center;
    private bool isTrigger;

    // Half the width along x and z (the radius twice for a circle), kept in fields for the solver's inner loops.
    internal readonly bool circle;
    internal Vector2 half;
    internal Vector2 boundsMin;
    internal Vector2 boundsMax;
    internal int id;
    // The object's layer (0 to 31), kept by the world while the collider is in it, so its loops need not reach the object.
    internal int layer;
    internal PhysicsWorld? world;
    internal Rigidbody? body;
    internal int stamp;
    internal Vector2 worldCenter;
    internal Vector2 offset;
    internal Vector2 cachedPosition;
    internal List<Collider>? ignoredWith;
    internal bool movedStatic;

    private protected Collider(bool circle, Vector2 half)
    {
        this.circle = circle;
        this.half = half;
        Collision = new Collision(this);
    }

    /// <summary>True for a trigger: it reports overlaps and blocks nothing.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            world?.MarkShapeChanged(this);
        }
    }

    /// <summary>Offset of the shape's centre from the object's position (y is ignored).</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            world?.MarkShapeChanged(this);
        }
    }

    /// <summary>The rigid body that moves this collider (on its object or a parent), or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => world is null ? null : body;

    /// <summary>The contact record handed to the other side's collision calls.</summary>
    internal Collision Collision { get; }


    /// <summary>The shape's centre on the floor, read from the object's transform now.</summary>
    internal Vector2 CurrentCenter()
    {
        var p = Transform.Position;
        return new Vector2(p.X + center.X, p.Z + center.Z);
    }

    /// <summary>Takes a new size and tells the world.</summary>
    private protected void Resize(Vector2 newHalf)
    {
        half = newHalf;
        world?.MarkShapeChanged(this);
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => Host.Physics.Add(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => Host.Physics.Remove(this);

    /// <inheritdoc />
    protected internal override void OnDestroy() => Host.Physics.Forget(this);
}
