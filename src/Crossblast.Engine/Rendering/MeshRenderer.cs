using System.Numerics;

namespace Crossblast.Engine.Rendering;

/// <summary>
/// One primitive drawn at its object's transform, moved by <see cref="Offset"/> and sized by <see cref="Size"/>.
/// A composed model is an object whose children carry their own renderers.
/// </summary>
public sealed class MeshRenderer : Component
{
    /// <summary>The shape.</summary>
    public Primitive Primitive { get; set; } = Primitive.Cube;

    /// <summary>The colour; an alpha below 255 draws it translucent.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Offset from the object's origin in its local space.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>Size of the unit shape along local x, y, z (a plane uses x and z).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Extra rotation of the shape inside its object.</summary>
    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    /// <summary>False hides the shape without deactivating its object.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Whether the shape drops a shadow on the floor.</summary>
    public bool CastsShadow { get; set; } = true;

    /// <summary>Drawn in its full colour whatever the light (flames, glows, markers).</summary>
    public bool Emissive { get; set; }

    /// <summary>A glow around something else (a halo), which a low graphics quality level may leave out.</summary>
    public bool IsGlow { get; set; }

    /// <summary>The shape's world matrix: its unit shape scaled, rotated and placed inside its object, then through each transform up to the root.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var m = Matrix4x4.CreateScale(Size) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Offset);
            // One multiply per level: the world placement without walking the parents again for every part.
            for (var t = Transform; t is not null; t = t.Parent)
                m *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
            return m;
        }
    }

    /// <summary>Adds a child object under <paramref name="parent"/> carrying one shape; returns its renderer.</summary>
    public static MeshRenderer AddPart(GameObject parent, string name, Primitive primitive, Color color, Vector3 localPosition, Vector3 size)
    {
        var child = parent.Host.CreateObject(name);
        child.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        child.Transform.LocalPosition = localPosition;
        var renderer = child.AddComponent<MeshRenderer>();
        renderer.Primitive = primitive;
        renderer.Color = color;
        renderer.Size = size;
        return renderer;
    }
}
