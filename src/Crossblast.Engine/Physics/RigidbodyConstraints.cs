namespace Crossblast.Engine.Physics;

/// <summary>Axes on which a rigid body may not move.</summary>
[Flags]
public enum RigidbodyConstraints
{
    /// <summary>Free on both floor axes.</summary>
    None = 0,

    /// <summary>The x position never changes.</summary>
    FreezePositionX = 1,

    /// <summary>The z position never changes.</summary>
    FreezePositionZ = 2,

    /// <summary>The body stays where it is; other bodies meet it as an immovable obstacle.</summary>
    FreezeAll = FreezePositionX | FreezePositionZ,
}
