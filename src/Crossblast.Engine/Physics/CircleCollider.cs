using System.Numerics;

namespace Crossblast.Engine.Physics;

/// <summary>A circle on the x-z floor.</summary>
public sealed class CircleCollider : Collider
{
    private float radius = 0.5f;

    /// <summary>The circle's radius; must be positive.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "A circle needs a positive radius.");
            radius = value;
            Resize(new Vector2(value));
        }
    }

    /// <summary>Makes a circle of radius 0.5.</summary>
    public CircleCollider() : base(true, new Vector2(0.5f)) { }
}
