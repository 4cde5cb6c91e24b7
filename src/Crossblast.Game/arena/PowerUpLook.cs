using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Rendering;

namespace Crossblast.Game.Arena;

/// <summary>How a pick-up is drawn: a round base in its colour and, turning and bobbing over it, an icon of its power.</summary>
public sealed class PowerUpLook
{
    public Color tileColor = new(60, 90, 200);
    public Color symbolColor = new(255, 255, 255);
    public PowerUpSymbol symbol = PowerUpSymbol.Flame;
    public float size = 0.6f;

    private static readonly Color Dark = new(35, 35, 45);
    private static readonly Color Flame = new(255, 150, 40);
    private static readonly Color Spark = new(255, 235, 120);

    /// <summary>Adds the base and the icon under <paramref name="pickUp"/>; none of the parts collides.</summary>
    public void Build(GameObject pickUp)
    {
        var plate = MeshRenderer.AddPart(pickUp, "Base", Primitive.Cylinder, tileColor, new Vector3(0f, 0.04f, 0f), new Vector3(size, 0.08f, size));
        plate.CastsShadow = false;
        var rim = MeshRenderer.AddPart(pickUp, "Rim", Primitive.Cylinder, tileColor.Scaled(1.25f), new Vector3(0f, 0.085f, 0f), new Vector3(size * 0.8f, 0.02f, size * 0.8f));
        rim.Emissive = true;
        rim.CastsShadow = false;
        var icon = pickUp.Host.CreateObject("Icon");
        icon.Transform.SetParent(pickUp.Transform, keepWorldPlacement: false);
        // The icon, a little wider than the base, floats over it at a character's waist.
        icon.Transform.LocalPosition = new Vector3(0f, 0.22f + size * 0.6f, 0f);
        icon.Transform.LocalScale = new Vector3(size * 1.3f);
        DrawIcon(icon);
        icon.AddComponent(new Hover { Amplitude = 0.05f, Frequency = 0.9f, DegreesPerSecond = 70f });
    }

    // Each icon in a unit box around the holder's origin.
    private void DrawIcon(GameObject icon)
    {
        var c = symbolColor;
        switch (symbol)
        {
            case PowerUpSymbol.Flame:
                // Longer reach: a flame between two arrow heads.
                Glow(Part(icon, Primitive.Cone, Flame, new(0f, -0.05f, 0f), new(0.45f, 0.7f, 0.45f)));
                Glow(Part(icon, Primitive.Cone, Spark, new(0f, -0.12f, 0f), new(0.25f, 0.4f, 0.25f)));
                foreach (var side in new[] { -1f, 1f })
                    Part(icon, Primitive.Cone, c, new(side * 0.42f, -0.1f, 0f), new(0.2f, 0.25f, 0.2f), -side * 90f);
                break;
            case PowerUpSymbol.Bomb:
                // One more bomb: a bomb and a plus.
                Part(icon, Primitive.Sphere, Dark, new(-0.1f, -0.1f, 0f), new(0.5f));
                Part(icon, Primitive.Cylinder, new(200, 170, 120), new(-0.1f, 0.2f, 0f), new(0.06f, 0.12f, 0.06f));
                Glow(Part(icon, Primitive.Sphere, Spark, new(-0.1f, 0.29f, 0f), new(0.09f)));
                Part(icon, Primitive.Cube, c, new(0.32f, 0.12f, 0f), new(0.26f, 0.07f, 0.07f));
                Part(icon, Primitive.Cube, c, new(0.32f, 0.12f, 0f), new(0.07f, 0.26f, 0.07f));
                break;
            case PowerUpSymbol.Boots:
                // Speed: a lightning bolt.
                Glow(Part(icon, Primitive.Cube, c, new(0.06f, 0.2f, 0f), new(0.13f, 0.42f, 0.08f), -25f));
                Glow(Part(icon, Primitive.Cube, c, new(0f, 0.02f, 0f), new(0.32f, 0.1f, 0.08f)));
                Glow(Part(icon, Primitive.Cube, c, new(-0.06f, -0.18f, 0f), new(0.13f, 0.42f, 0.08f), -25f));
                break;
            case PowerUpSymbol.Foot:
                // Kick: a boot behind a ball.
                Part(icon, Primitive.Cube, c, new(-0.12f, 0.08f, 0f), new(0.18f, 0.4f, 0.2f));
                Part(icon, Primitive.Cube, c, new(0f, -0.14f, 0f), new(0.42f, 0.14f, 0.22f));
                Part(icon, Primitive.Sphere, Dark, new(0.33f, -0.12f, 0f), new(0.22f));
                break;
            case PowerUpSymbol.Ring:
                // Pass through bombs: a see-through bomb with an arrow through it.
                Part(icon, Primitive.Sphere, new(60, 60, 80, 120), new(0f, -0.05f, 0f), new(0.5f));
                Part(icon, Primitive.Cube, c, new(-0.1f, -0.05f, 0f), new(0.6f, 0.07f, 0.07f));
                Part(icon, Primitive.Cone, c, new(0.28f, -0.05f, 0f), new(0.18f, 0.2f, 0.18f), -90f);
                break;
            case PowerUpSymbol.Brick:
                // Pierce: an arrow through a brick.
                Part(icon, Primitive.Cube, new(178, 98, 58), new(0f, -0.05f, 0f), new(0.3f, 0.3f, 0.3f));
                Part(icon, Primitive.Cube, c, new(-0.1f, -0.05f, 0f), new(0.7f, 0.07f, 0.07f));
                Part(icon, Primitive.Cone, c, new(0.33f, -0.05f, 0f), new(0.18f, 0.2f, 0.18f), -90f);
                break;
            case PowerUpSymbol.Fire:
                // Fire bombs: a cluster of flames.
                Glow(Part(icon, Primitive.Cone, new(230, 50, 30), new(0f, -0.02f, 0f), new(0.42f, 0.75f, 0.42f)));
                Glow(Part(icon, Primitive.Cone, Flame, new(-0.22f, -0.12f, 0.05f), new(0.28f, 0.5f, 0.28f)));
                Glow(Part(icon, Primitive.Cone, c, new(0.2f, -0.14f, -0.04f), new(0.26f, 0.45f, 0.26f)));
                break;
            case PowerUpSymbol.Clock:
                // Remote bombs: a detonator box with its plunger.
                Part(icon, Primitive.Cube, new(200, 60, 40), new(0f, -0.15f, 0f), new(0.42f, 0.24f, 0.3f));
                Part(icon, Primitive.Cylinder, Dark, new(0f, 0.06f, 0f), new(0.06f, 0.24f, 0.06f));
                Part(icon, Primitive.Cube, c, new(0f, 0.19f, 0f), new(0.34f, 0.07f, 0.08f));
                break;
            case PowerUpSymbol.Ghost:
                // Invisibility: a ghost.
                Part(icon, Primitive.Capsule, c.WithAlpha(0.75f), new(0f, 0f, 0f), new(0.45f, 0.6f, 0.45f));
                foreach (var side in new[] { -1f, 1f })
                    Part(icon, Primitive.Sphere, Dark, new(side * 0.09f, 0.1f, -0.2f), new(0.08f, 0.12f, 0.06f));
                break;
            case PowerUpSymbol.Virus:
                // A germ: a ball with spikes all round.
                Part(icon, Primitive.Sphere, c, new(0f, 0f, 0f), new(0.42f));
                for (var i = 0; i < 6; i++)
                    Part(icon, Primitive.Cone, c, new(MathF.Cos(i * MathF.Tau / 6f) * 0.24f, MathF.Sin(i * MathF.Tau / 6f) * 0.24f, 0f), new(0.13f, 0.16f, 0.13f),
                        i * 60f - 90f);
                Glow(Part(icon, Primitive.Sphere, new(170, 255, 90, 90), new(0f, 0f, 0f), new(0.7f))).IsGlow = true;
                break;
            default:
                // Gold: an upright coin.
                Part(icon, Primitive.Cylinder, new(249, 202, 36), new(0f, 0f, 0f), new(0.5f, 0.08f, 0.5f), 0f, 90f);
                Part(icon, Primitive.Cylinder, c, new(0f, 0f, 0f), new(0.3f, 0.1f, 0.3f), 0f, 90f);
                break;
        }
    }

    // A part of the icon; cones point up, so a roll turns them sideways (negative to the right).
    private static MeshRenderer Part(GameObject icon, Primitive primitive, Color color, Vector3 at, Vector3 size, float rollDegrees = 0f, float pitchDegrees = 0f)
    {
        var part = MeshRenderer.AddPart(icon, "IconPart", primitive, color, at, size);
        part.Rotation = MathX.Euler(pitchDegrees, 0f, rollDegrees);
        return part;
    }

    private static MeshRenderer Glow(MeshRenderer part)
    {
        part.Emissive = true;
        return part;
    }
}
