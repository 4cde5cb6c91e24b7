namespace Crossblast.Engine.Physics;

/// <summary>Placeholder until the physics world lands: the other side of a contact.</summary>
public sealed class Collision
{
    /// <summary>The collider touched.</summary>
    public Collider Collider { get; init; } = null!;

    /// <summary>The touched collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;
}
