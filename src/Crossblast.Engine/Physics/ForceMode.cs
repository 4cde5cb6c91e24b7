namespace Crossblast.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> changes a body's velocity.</summary>
public enum ForceMode
{
    /// <summary>The amount is a momentum change: velocity changes by amount / mass at once.</summary>
    Impulse,

    /// <summary>The amount is a velocity change applied at once, whatever the mass.</summary>
    VelocityChange,
}
