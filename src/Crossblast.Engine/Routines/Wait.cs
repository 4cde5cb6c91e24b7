namespace Crossblast.Engine;

/// <summary>
/// What a routine yields to pause; every wait lasts at least until the next frame. Yielding null waits one frame; yielding another routine's iterator
/// runs it to its end first; yielding a <see cref="RoutineHandle"/> waits until that routine ends.
/// </summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Resumes after <paramref name="seconds"/> of game time (stands still at time scale 0).</summary>
    public static Wait Seconds(float seconds) => new GameSeconds(seconds);

    /// <summary>Resumes after <paramref name="seconds"/> of real time, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new RealSecondsWait(seconds);

    /// <summary>Resumes on the first frame on which <paramref name="condition"/> is true.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    /// <summary>Resumes on the first frame on which <paramref name="condition"/> is false.</summary>
    public static Wait While(Func<bool> condition) => new UntilWait(() => !condition());

    internal abstract void Begin(GameTime time);

    internal abstract bool IsDone(GameTime time);

    private sealed class GameSeconds(float seconds) : Wait
    {
        private float due;
        internal override void Begin(GameTime time) => due = time.Time + seconds;
        internal override bool IsDone(GameTime time) => time.Time >= due;
    }

    private sealed class RealSecondsWait(float seconds) : Wait
    {
        private float due;
        internal override void Begin(GameTime time) => due = time.UnscaledTime + seconds;
        internal override bool IsDone(GameTime time) => time.UnscaledTime >= due;
    }

    private sealed class UntilWait(Func<bool> condition) : Wait
    {
        internal override void Begin(GameTime time) { }
        internal override bool IsDone(GameTime time) => condition();
    }
}
