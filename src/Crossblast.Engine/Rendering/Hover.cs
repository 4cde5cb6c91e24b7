using System.Numerics;

namespace Crossblast.Engine.Rendering;

/// <summary>Bobs its object up and down and turns it about the vertical axis, around the local place it had when enabled.</summary>
[LookOnly]
public sealed class Hover : Component
{
    private Vector3 rest;
    private bool resting;

    /// <summary>Height of the bob above and below the rest place, in world units.</summary>
    public float Amplitude { get; set; } = 0.06f;

    /// <summary>Bobs per second.</summary>
    public float Frequency { get; set; } = 1.2f;

    /// <summary>Turning speed in degrees per second.</summary>
    public float DegreesPerSecond { get; set; } = 90f;

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        if (resting) return;
        rest = Transform.LocalPosition;
        resting = true;
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        var t = Host.Time.Time;
        Transform.LocalPosition = rest + new Vector3(0f, Amplitude * MathF.Sin(t * Frequency * MathF.Tau), 0f);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * DegreesPerSecond * MathF.PI / 180f);
    }
}
