using System.Numerics;

namespace Crossblast.Game.Platform;

/// <summary>Where a remote object will be a while after a state, from what the receiver knows of how such objects move.</summary>
public interface IMotionPredictor
{
    /// <summary>The position <paramref name="seconds"/> after <paramref name="from"/> (0 or more, already bounded by the caller).</summary>
    Vector3 Predict(in Snapshot from, float seconds);
}
