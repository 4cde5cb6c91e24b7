using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Rendering;

namespace Crossblast.Game.Arena;

/// <summary>
/// How one cell of a blast is drawn: a bright core that fills the cell, so the cells of the arms join into a cross
/// of flame, tongues of fire over it, a glowing halo and sparks; it flashes in, turns from yellow to red and fades.
/// Nothing of it collides.
/// </summary>
public sealed class BlastLook
{
    public Color coreColor = new(255, 250, 205);
    public Color flameColor = new(255, 185, 50);
    public Color haloColor = new(255, 120, 20, 70);
    public Color sparkColor = new(255, 210, 90);
    public Color endColor = new(200, 40, 10);
    public float lifeTime = 0.7f;

    /// <summary>Adds the look's shapes, sparks and fade to the blast object <paramref name="blast"/>.</summary>
    public void Dress(GameObject blast)
    {
        Glow(MeshRenderer.AddPart(blast, "Core", Primitive.Cube, coreColor, new Vector3(0f, 0.3f, 0f), new Vector3(1f, 0.42f, 1f)));
        // Three tongues at fixed places around the centre: a ragged top without a random source.
        foreach (var (x, z, h) in new[] { (-0.2f, 0.15f, 0.9f), (0.22f, 0.1f, 0.75f), (0f, -0.22f, 0.65f) })
            Glow(MeshRenderer.AddPart(blast, "Tongue", Primitive.Cone, flameColor, new Vector3(x, 0.45f + h * 0.5f, z), new Vector3(0.42f, h, 0.42f)));
        Glow(MeshRenderer.AddPart(blast, "Halo", Primitive.Sphere, haloColor, new Vector3(0f, 0.35f, 0f), new Vector3(1.4f, 0.75f, 1.4f))).IsGlow = true;
        blast.AddComponent(new ParticleBurst { Count = 8, Color = sparkColor, Speed = 3.2f, Size = 0.14f, Lifetime = lifeTime * 0.85f, Gravity = 4f, DestroyWhenDone = false });
        blast.AddComponent(new FadeOverLife { Lifetime = lifeTime, StartScale = 0.35f, EndScale = 0.55f, FadeFrom = 0.3f, EndColor = endColor });
    }

    private static MeshRenderer Glow(MeshRenderer shape)
    {
        shape.Emissive = true;
        shape.CastsShadow = false;
        return shape;
    }
}
