using System.Diagnostics;
using Crossblast.Game.Network;

namespace Crossblast.Game.Tests.Network;

/// <summary>Steps headless peers one frame at a time, paced by the wall clock, for tests over real sockets.</summary>
internal sealed class WallClockStepper(IEnumerable<HeadlessMatch> stepped)
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private int frames;

    /// <summary>Seconds since the stepper started.</summary>
    public double Now => clock.Elapsed.TotalSeconds;

    /// <summary>Steps the peers (as the collection holds them at each frame) until <paramref name="done"/>; false when <paramref name="seconds"/> pass first.</summary>
    public bool RunUntil(Func<bool> done, double seconds)
    {
        var until = Now + seconds;
        while (!done())
        {
            if (Now > until) return false;
            foreach (var p in stepped) p.Step();
            frames++;
            var ahead = frames * HeadlessMatch.Frame - Now;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        return true;
    }
}
