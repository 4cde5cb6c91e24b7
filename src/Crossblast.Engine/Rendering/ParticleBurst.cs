using System.Numerics;

namespace Crossblast.Engine.Rendering;

/// <summary>
/// A one-off spray of small cubes from the object's position. Each particle's path is a pure function of
/// <see cref="Seed"/>, the place the burst began, its index and the burst's age, so the burst is plain data and
/// draws the same everywhere, while bursts side by side (the cells of one blast) do not spray alike.
/// </summary>
public sealed class ParticleBurst : Component
{
    /// <summary>Number of particles.</summary>
    public int Count { get; set; } = 16;

    /// <summary>Starting colour; particles fade to clear over their life.</summary>
    public Color Color { get; set; } = new(255, 160, 40);

    /// <summary>Launch speed in units per second.</summary>
    public float Speed { get; set; } = 3f;

    /// <summary>Edge length of a particle at launch; it shrinks to nothing.</summary>
    public float Size { get; set; } = 0.2f;

    /// <summary>Life in game seconds.</summary>
    public float Lifetime { get; set; } = 0.6f;

    /// <summary>Downward acceleration in units per second squared.</summary>
    public float Gravity { get; set; } = 6f;

    /// <summary>Picks the particles' directions.</summary>
    public int Seed { get; set; }

    /// <summary>Removes the object once the burst has ended.</summary>
    public bool DestroyWhenDone { get; set; } = true;

    /// <summary>Game time at which the burst began.</summary>
    public float StartTime { get; private set; }

    /// <summary>Game seconds since the burst began.</summary>
    public float Age => Host.Time.Time - StartTime;

    /// <summary>True once every particle's life is over.</summary>
    public bool IsDone => Age >= Lifetime;

    private int placeSeed;

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        StartTime = Host.Time.Time;
        var p = Transform.Position;
        // Whole hundredths, so every peer that starts the burst at one place draws the same spray.
        placeSeed = (int)MathF.Round(p.X * 100f) * 73856093 ^ (int)MathF.Round(p.Y * 100f) * 19349663 ^ (int)MathF.Round(p.Z * 100f) * 83492791;
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        if (DestroyWhenDone && IsDone) GameObject.Destroy();
    }

    /// <summary>Particle <paramref name="index"/> at <paramref name="age"/> seconds: world position, edge length and colour.</summary>
    public (Vector3 Position, float Size, Color Color) Particle(int index, float age)
    {
        var life = Lifetime <= 0f ? 1f : Math.Clamp(age / Lifetime, 0f, 1f);
        var direction = Direction(index);
        var t = Math.Max(age, 0f);
        var offset = direction * Speed * t - new Vector3(0f, 0.5f * Gravity * t * t, 0f);
        var position = Transform.Position + offset;
        // Particles rest on the floor rather than sinking through it.
        if (position.Y < 0f) position.Y = 0f;
        return (position, Size * (1f - life), Color.WithAlpha(Color.A / 255f * (1f - life)));
    }

    private Vector3 Direction(int index)
    {
        // A hash of (seed, index) gives a stable upward-biased direction without a stored random state.
        var h = (uint)((Seed ^ placeSeed) * 73856093) ^ (uint)(index * 19349663 + 83492791);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        var u = (h & 0xFFFF) / 65535f;
        var v = (h >> 16) / 65535f;
        var yaw = u * MathF.Tau;
        var up = 0.3f + 0.7f * v;
        var flat = MathF.Sqrt(1f - up * up);
        return new Vector3(MathF.Cos(yaw) * flat, up, MathF.Sin(yaw) * flat);
    }
}
