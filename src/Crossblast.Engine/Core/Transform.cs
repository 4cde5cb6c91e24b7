using System.Numerics;
using Crossblast.Engine.Physics;

namespace Crossblast.Engine;

/// <summary>Position, rotation and scale of a <see cref="GameObject"/>, local to its parent, with the world values derived.</summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    // Set by the physics world on the transforms of its colliders and bodies and on their ancestors, which it must
    // hear of when they move; never cleared, since a spare report costs little.
    internal PhysicsWatch watch;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    /// <summary>The object this transform places.</summary>
    public GameObject GameObject { get; }

    /// <summary>Position relative to the parent (the world when there is none).</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            if (watch != PhysicsWatch.None) GameObject.Host.Physics.Moved(this);
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value;
            if (watch != PhysicsWatch.None) ChildrenMoved();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            if (watch != PhysicsWatch.None) ChildrenMoved();
        }
    }

    /// <summary>The parent transform, or null for a root object.</summary>
    public Transform? Parent => parent;

    /// <summary>The direct children, in the order they were attached.</summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Position in the world.</summary>
    public Vector3 Position
    {
        get => parent is null ? LocalPosition : parent.TransformPoint(LocalPosition);
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>Rotation in the world.</summary>
    public Quaternion Rotation
    {
        get => parent is null ? LocalRotation : Quaternion.Normalize(parent.Rotation * LocalRotation);
        set => LocalRotation = parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
    }

    /// <summary>Scale in the world, ignoring any skew from rotated parents.</summary>
    public Vector3 LossyScale => parent is null ? LocalScale : parent.LossyScale * LocalScale;

    /// <summary>The world direction of local +z.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The world direction of local +x.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The world direction of local +y.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Attaches this transform to <paramref name="newParent"/> (null detaches), keeping the world placement when asked.</summary>
    public void SetParent(Transform? newParent, bool keepWorldPlacement = true)
    {
        if (newParent == parent) return;
        for (var t = newParent; t is not null; t = t.parent)
            if (t == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant.");
        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;
        parent?.children.Remove(this);
        parent = newParent;
        parent?.children.Add(this);
        if (keepWorldPlacement)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            LocalScale = parent is null ? worldScale : worldScale / parent.LossyScale;
        }
        if (watch != PhysicsWatch.None) GameObject.Host.Physics.Moved(this);
        GameObject.OnParentChanged();
    }

    /// <summary>Maps a point from this transform's local space to the world.</summary>
    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);

    /// <summary>Maps a world point into this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) =>
        Vector3.Transform(world - Position, Quaternion.Inverse(Rotation)) / LossyScale;

    /// <summary>Maps a local direction to the world (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Turns so that local +z points at <paramref name="worldTarget"/>, keeping +y as close to up as possible.</summary>
    public void LookAt(Vector3 worldTarget) => Rotation = MathX.LookRotation(worldTarget - Position, Vector3.UnitY);

    /// <summary>The child with this name, searched among direct children only.</summary>
    public Transform? Find(string name) => children.FirstOrDefault(c => c.GameObject.Name == name);

    // A turn or a new scale moves the children that stand off this transform's origin, and theirs in turn.
    private void ChildrenMoved()
    {
        foreach (var child in children)
        {
            if (child.watch == PhysicsWatch.None) continue;
            if (child.localPosition != Vector3.Zero) GameObject.Host.Physics.Moved(child);
            else child.ChildrenMoved();
        }
    }
}
