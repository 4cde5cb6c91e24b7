namespace Crossblast.Engine.Physics;

/// <summary>Placeholder until the physics world lands: a shape attached to an object.</summary>
public abstract class Collider : Component
{
    /// <summary>True for a trigger: it reports overlaps and blocks nothing.</summary>
    public bool IsTrigger { get; set; }
}
