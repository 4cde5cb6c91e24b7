namespace Crossblast.Engine;

/// <summary>Runs iterator routines: the first step at once, later steps once per frame after the frame calls.</summary>
public sealed class RoutineRunner
{
    private readonly GameHost host;
    private readonly List<Running> running = new();
    private readonly List<Running> added = new();

    internal RoutineRunner(GameHost host) => this.host = host;

    /// <summary>Number of routines alive.</summary>
    public int Count => running.Count + added.Count;

    /// <summary>Starts <paramref name="routine"/> for <paramref name="owner"/>, running it up to its first pause now.</summary>
    public RoutineHandle Start(Component owner, IEnumerator<object?> routine)
    {
        var r = new Running(new RoutineHandle(owner), routine);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            r.Handle.IsDone = true;
            return r.Handle;
        }
        Advance(r);
        if (!r.Handle.IsDone)
        {
            // Outside a frame the next frame is the one about to run.
            r.LastFrame = host.InFrame ? host.Time.FrameCount : host.Time.FrameCount - 1;
            added.Add(r);
            owner.GameObject.HadRoutines = true;
        }
        return r.Handle;
    }

    /// <summary>Stops every routine started by <paramref name="owner"/>.</summary>
    public void StopAll(Component owner)
    {
        foreach (var r in running) if (r.Handle.Owner == owner) r.Handle.IsDone = true;
        foreach (var r in added) if (r.Handle.Owner == owner) r.Handle.IsDone = true;
    }

    internal void StopAllOn(GameObject gameObject)
    {
        // Most objects never run a routine; their destroy or deactivation need not walk the others'.
        if (!gameObject.HadRoutines) return;
        foreach (var r in running) if (r.Handle.Owner.GameObject == gameObject) r.Handle.IsDone = true;
        foreach (var r in added) if (r.Handle.Owner.GameObject == gameObject) r.Handle.IsDone = true;
    }

    internal void ResumeAll()
    {
        running.AddRange(added);
        added.Clear();
        var frame = host.Time.FrameCount;
        // Index loop: routines started while resuming go to 'added' and wait for the next frame.
        for (var i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.Handle.IsDone || r.LastFrame == frame) continue;
            if (r.Handle.Owner.IsDestroyed) { r.Handle.IsDone = true; continue; }
            if (r.Pending is not null && !IsReady(r.Pending)) continue;
            r.LastFrame = frame;
            Advance(r);
        }
        DropDone();
    }

    // In place and in order, without a delegate call for each routine.
    private void DropDone()
    {
        var kept = 0;
        for (var i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.Handle.IsDone) running[kept++] = r;
        }
        if (kept < running.Count) running.RemoveRange(kept, running.Count - kept);
    }

    private bool IsReady(object pending) => pending switch
    {
        Wait w => w.IsDone(host.Time),
        RoutineHandle h => h.IsDone,
        _ => true,
    };

    private void Advance(Running r)
    {
        r.Pending = null;
        while (!r.Handle.IsDone)
        {
            var top = r.Top;
            if (top is null) { r.Handle.IsDone = true; return; }
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                host.ReportFault(r.Handle.Owner, "routine (routine stopped)", e);
                r.Handle.IsDone = true;
                return;
            }
            if (!moved)
            {
                r.Return();
                continue;
            }
            // Most steps yield null, a wait of one frame: no type tests for those.
            var yielded = top.Current;
            if (yielded is null) return;
            switch (yielded)
            {
                case IEnumerator<object?> nested:
                    r.Call(nested);
                    continue;
                case Wait wait:
                    wait.Begin(host.Time);
                    r.Pending = wait;
                    return;
                case RoutineHandle other:
                    if (other.IsDone) continue;
                    r.Pending = other;
                    return;
                default:
                    return;
            }
        }
    }

    // A routine and the routines it yielded, the innermost running; fields, as this is touched for every routine each frame.
    private sealed class Running(RoutineHandle handle, IEnumerator<object?> routine)
    {
        public readonly RoutineHandle Handle = handle;
        public IEnumerator<object?>? Top = routine;
        // The routines waiting for Top to end, the innermost last; made on the first nested routine.
        private List<IEnumerator<object?>>? callers;
        public object? Pending;
        public int LastFrame = -1;

        public void Call(IEnumerator<object?> nested)
        {
            (callers ??= new()).Add(Top!);
            Top = nested;
        }

        // Top ended: its caller goes on, or the routine is over once none is left.
        public void Return()
        {
            if (callers is not { Count: > 0 } waiting)
            {
                Top = null;
                return;
            }
            Top = waiting[^1];
            waiting.RemoveAt(waiting.Count - 1);
        }
    }
}
