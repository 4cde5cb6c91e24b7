using System.Numerics;
using Crossblast.Engine.Rendering;

namespace Crossblast.Game.Arena;

/// <summary>How a bomb is drawn from primitives: colours and proportions in world units.</summary>
public sealed class BombLook
{
    private const string FuseName = "Fuse";
    private const string FlameName = "Flame";
    private const string SpikeName = "Spike";

    public Color shellColor = new(30, 30, 40);
    public Color fuseColor = new(200, 170, 120);
    public Color flameColor = new(255, 150, 40);
    public float radius = 0.35f;
    public float fuseLength = 0.15f;
    /// <summary>Spikes around the shell; 0 for a plain sphere.</summary>
    public int spikes;

    /// <summary>
    /// Sizes the bomb's shell to <see cref="radius"/> and adds the fuse, its flame and the spikes beside it, in place of
    /// the parts of an earlier dressing (a bomb is dressed again when it hears its planter late).
    /// </summary>
    public void Dress(MeshRenderer shell)
    {
        var model = shell.Transform.Parent?.GameObject ?? shell.GameObject;
        var children = model.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var part = children[i];
            if (part.GameObject.Name is not (FuseName or FlameName or SpikeName)) continue;
            part.SetParent(null, keepWorldPlacement: false);
            model.Host.Destroy(part.GameObject);
        }
        var centre = new Vector3(0f, radius, 0f);
        shell.Transform.LocalPosition = centre;
        shell.Size = new Vector3(radius * 2f);
        if (fuseLength > 0f)
        {
            MeshRenderer.AddPart(model, FuseName, Primitive.Cylinder, fuseColor, centre + new Vector3(0f, radius + fuseLength * 0.5f, 0f), new Vector3(0.08f, fuseLength, 0.08f));
            MeshRenderer.AddPart(model, FlameName, Primitive.Sphere, flameColor, centre + new Vector3(0f, radius + fuseLength + 0.04f, 0f), new Vector3(0.1f)).CastsShadow = false;
        }
        for (var i = 0; i < spikes; i++)
        {
            var angle = i * MathF.Tau / spikes;
            var outward = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
            // Cones point up; tip each one over so it points away from the shell along its spoke.
            var spike = MeshRenderer.AddPart(model, SpikeName, Primitive.Cone, shellColor, centre + outward * radius, new Vector3(radius * 0.35f, radius * 0.5f, radius * 0.35f));
            spike.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, outward)), MathF.PI / 2f);
        }
    }
}
