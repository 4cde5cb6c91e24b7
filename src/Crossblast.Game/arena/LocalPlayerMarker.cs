using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Rendering;

namespace Crossblast.Game.Arena;

/// <summary>The marks of the local player's own character: a bright ring on the floor under it and an arrow bobbing over its head.</summary>
public static class LocalPlayerMarker
{
    public static readonly Color MarkerColor = new(255, 221, 51);

    /// <summary>Builds the marker under <paramref name="character"/>; it carries no collider.</summary>
    public static GameObject Build(GameObject character)
    {
        var marker = character.Host.CreateObject("LocalMarker");
        marker.Transform.SetParent(character.Transform, keepWorldPlacement: false);
        var ring = MeshRenderer.AddPart(marker, "Ring", Primitive.Cylinder, MarkerColor, new Vector3(0f, 0.015f, 0f), new Vector3(0.9f, 0.02f, 0.9f));
        ring.Emissive = true;
        ring.CastsShadow = false;
        var hole = MeshRenderer.AddPart(marker, "RingHole", Primitive.Cylinder, new Color(60, 50, 20), new Vector3(0f, 0.02f, 0f), new Vector3(0.7f, 0.02f, 0.7f));
        hole.CastsShadow = false;
        var arrowHolder = character.Host.CreateObject("Arrow");
        arrowHolder.Transform.SetParent(marker.Transform, keepWorldPlacement: false);
        arrowHolder.Transform.LocalPosition = new Vector3(0f, 1.45f, 0f);
        var arrow = MeshRenderer.AddPart(arrowHolder, "Tip", Primitive.Cone, MarkerColor, Vector3.Zero, new Vector3(0.26f, 0.3f, 0.26f));
        arrow.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        arrow.Emissive = true;
        arrow.CastsShadow = false;
        arrowHolder.AddComponent(new Hover { Amplitude = 0.08f, Frequency = 1.5f, DegreesPerSecond = 120f });
        return marker;
    }
}
