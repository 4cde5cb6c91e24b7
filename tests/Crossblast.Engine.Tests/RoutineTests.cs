/*
 * Drives routines on a real GameHost with fixed time steps and checks when they resume, in what
 * order, and what ends them. Setup supplies a host and one component to own the routines; a test
 * starts them inside host.Enter() and then moves time with Run or Step. StartRoutine runs a body
 * up to its first yield before it returns, so the expected orders and counts include that first
 * stretch.
 */
namespace Crossblast.Engine.Tests;

public sealed class RoutineTests
{
    private sealed class Owner : Component { }

    /// <summary>
    /// The host is entered just long enough to create the owner and is left again on return, so a
    /// test must enter it anew to start routines. The caller disposes the host.
    /// </summary>
    private static (GameHost Host, Owner Owner) Setup()
    {
        var host = new GameHost();
        using var _ = host.Enter();
        var owner = host.CreateObject("owner").AddComponent<Owner>();
        return (host, owner);
    }

    [Fact]
    public void Game_time_waits_stand_still_at_time_scale_zero_while_real_time_waits_go_on()
    {
        var (host, owner) = Setup();
        using var __ = host;
        var gameDone = false;
        var realDone = false;
        IEnumerator<object?> GameWait() { yield return Wait.Seconds(0.5f); gameDone = true; }
        IEnumerator<object?> RealWait() { yield return Wait.RealSeconds(0.5f); realDone = true; }
        using (host.Enter())
        {
            owner.StartRoutine(GameWait());
            owner.StartRoutine(RealWait());
        }
        // Sixty frames of 0.02 s are 1.2 s of real time, well past the 0.5 s wait, while game time
        // gains 0 s.
        host.Time.TimeScale = 0f;
        host.Run(60, 0.02f);

        Assert.True(realDone);
        Assert.False(gameDone);

        host.Time.TimeScale = 1f;
        // Thirty frames add 0.6 s of game time, enough to end the same wait, which shows it was
        // held and not dropped.
        host.Run(30, 0.02f);
        Assert.True(gameDone);
    }

    [Fact]
    public void Nested_routine_runs_to_its_end_before_its_caller_resumes()
    {
        var (host, owner) = Setup();
        using var __ = host;
        var order = new List<string>();
        IEnumerator<object?> Inner()
        {
            order.Add("inner-1");
            yield return null;
            order.Add("inner-2");
            yield return Wait.Seconds(0.1f);
            order.Add("inner-3");
        }
        IEnumerator<object?> Outer()
        {
            order.Add("outer-start");
            yield return Inner();
            order.Add("outer-end");
        }
        using (host.Enter()) owner.StartRoutine(Outer());
        // No frame has run yet: the start alone carries the outer body into the nested one, up to
        // the inner yield.
        Assert.Equal(new[] { "outer-start", "inner-1" }, order);

        host.Run(20, 0.02f);
        Assert.Equal(new[] { "outer-start", "inner-1", "inner-2", "inner-3", "outer-end" }, order);
    }

    [Fact]
    public void Routines_stop_by_handle_and_with_their_object()
    {
        var (host, owner) = Setup();
        using var __ = host;
        var ticks = new int[2];
        // Counts on entry and then once per resume, so a tick total is one more than the frames
        // the routine lived through.
        IEnumerator<object?> Tick(int i) { while (true) { ticks[i]++; yield return null; } }
        RoutineHandle stopped;
        using (host.Enter())
        {
            stopped = owner.StartRoutine(Tick(0));
            owner.StartRoutine(Tick(1));
        }
        host.Run(3, 0.02f);
        stopped.Stop();
        host.Run(3, 0.02f);
        owner.GameObject.Destroy();
        host.Run(3, 0.02f);

        // One tick at the start and three frames make 4; the three frames after Stop add nothing.
        Assert.Equal(4, ticks[0]);
        // The destroy lands at the end of the next frame, whose routine pass still runs.
        Assert.Equal(8, ticks[1]);
        Assert.True(stopped.IsDone);
        Assert.Equal(0, host.Routines.Count);
    }

    [Fact]
    public void Wait_until_resumes_on_the_first_frame_the_condition_holds()
    {
        var (host, owner) = Setup();
        using var __ = host;
        var flag = false;
        // Frame numbers start at 0, so -1 means the routine has not resumed.
        var resumedFrame = -1;
        IEnumerator<object?> Routine() { yield return Wait.Until(() => flag); resumedFrame = host.Time.FrameCount; }
        using (host.Enter()) owner.StartRoutine(Routine());
        host.Run(5, 0.02f);
        flag = true;
        host.Step(0.02f);
        // The sixth step reads FrameCount as 5, so the wait ended in the very frame that followed
        // the flag change.
        Assert.Equal(5, resumedFrame);
    }
}
