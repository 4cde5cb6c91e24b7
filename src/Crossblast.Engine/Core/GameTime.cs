namespace Crossblast.Engine;

/// <summary>The host's clocks: game time (scaled), real time (unscaled), frame count and the fixed physics step.</summary>
public sealed class GameTime
{
    /// <summary>Game seconds since the host started; stands still at time scale 0.</summary>
    public float Time { get; private set; }

    /// <summary>Game seconds of the current frame (real duration times <see cref="TimeScale"/>).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds since the host started, whatever the time scale.</summary>
    public float UnscaledTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Factor from real to game time; 0 pauses game time.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Frames completed before the current one.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Game seconds of one physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Upper bound on one frame's real duration, so a stall does not run hundreds of physics steps.</summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;

    /// <summary>Wall-clock date for calendars and timers that outlive a run; replaceable in tests.</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    internal void Advance(float realSeconds)
    {
        realSeconds = Math.Clamp(realSeconds, 0f, MaximumDeltaTime);
        UnscaledDeltaTime = realSeconds;
        UnscaledTime += realSeconds;
        DeltaTime = realSeconds * TimeScale;
        Time += DeltaTime;
    }

    internal void EndFrame() => FrameCount++;
}
