using System.Numerics;

namespace Crossblast.Game.Platform;

/// <summary>Straight on along the state's velocity: what a receiver knows of an object that nothing steers.</summary>
public sealed class LinearMotion : IMotionPredictor
{
    /// <summary>The one instance; it holds nothing.</summary>
    public static readonly LinearMotion Instance = new();

    private LinearMotion()
    {
    }

    /// <inheritdoc />
    public Vector3 Predict(in Snapshot from, float seconds) => from.Position + from.Velocity * seconds;
}
