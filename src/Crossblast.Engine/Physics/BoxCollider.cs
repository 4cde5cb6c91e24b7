using System.Numerics;

namespace Crossblast.Engine.Physics;

/// <summary>An axis-aligned box on the x-z floor.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>Full width along x and depth along z (y is ignored); both must be positive.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            if (!(value.X > 0f) || !(value.Z > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "A box needs a positive width and depth.");
            size = value;
            Resize(new Vector2(value.X * 0.5f, value.Z * 0.5f));
        }
    }

    /// <summary>Makes a unit box.</summary>
    public BoxCollider() : base(false, new Vector2(0.5f)) { }
}
