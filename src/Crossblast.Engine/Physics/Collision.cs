namespace Crossblast.Engine.Physics;

/// <summary>The other side of a contact between two solid colliders.</summary>
public sealed class Collision
{
    internal Collision(Collider collider) => Collider = collider;

    /// <summary>The collider touched.</summary>
    public Collider Collider { get; }

    /// <summary>The touched collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;

    /// <summary>The touched collider's rigid body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.body;
}
