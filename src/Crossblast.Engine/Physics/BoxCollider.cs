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
            ShapeChanged();
        }
    }

    internal override Vector2 HalfExtents => new(size.X * 0.5f, size.Z * 0.5f);

    internal override bool IsCircle => false;
}
