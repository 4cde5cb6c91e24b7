using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Crossblast.Bench;

/// <summary>
/// A thread pinned to one core that drives its share of the players, one turn every quarter of a millisecond: it
/// sleeps between turns instead of waiting on the sockets, so the relay never pays for waking it, and a datagram waits
/// at most a turn (plus the sleep's overshoot) before it is read and timed. Where it may, it runs in the lowest
/// real-time class, so a busy machine's other work does not keep it from waking on time. It measures itself: the
/// share of the time it spends in turns, and how late its players' states go out against their schedule.
/// </summary>
internal sealed class CapacityLoadThread : IDisposable
{
    private const double TurnIntervalMs = 0.25;
    private readonly List<ICapacityClient> clients = new();
    private readonly List<ICapacityClient> added = new();
    private readonly Thread thread;
    private readonly CapacityStats stats = new();
    private readonly Epoll epoll = new();
    private readonly List<int> readable = new();
    private volatile bool running = true;
    private volatile bool clear;
    private long busyTicks;
    private long windowStart;
    private int turns;

    public CapacityLoadThread(int core)
    {
        thread = new Thread(() => Loop(core)) { IsBackground = true, Name = $"load {core}" };
        thread.Start();
    }

    /// <summary>The counts the players of this thread add to (only ever touched on this thread's turn).</summary>
    public CapacityStats Stats => stats;

    public volatile int ReadyCount;
    public volatile int FailedCount;

    /// <summary>Mean time of a turn since the last clear, in ms.</summary>
    public double TurnMs => turns == 0 ? 0 : busyTicks * 1000.0 / Stopwatch.Frequency / turns;

    /// <summary>Share of the time since the last clear that the thread spent in turns (1 = it never slept).</summary>
    public double BusyShare
    {
        get
        {
            var since = Stopwatch.GetTimestamp() - Volatile.Read(ref windowStart);
            return since <= 0 ? 0 : (double)Volatile.Read(ref busyTicks) / since;
        }
    }

    public void Add(ICapacityClient client)
    {
        lock (added) added.Add(client);
    }

    /// <summary>Zeroes the counts at the start of the next turn.</summary>
    public void RequestClear() => clear = true;

    public CapacityStats Snapshot()
    {
        var copy = new CapacityStats();
        lock (stats) copy.Add(stats);
        return copy;
    }

    private void Loop(int core)
    {
        Pin(core);
        var turnTicks = (long)(TurnIntervalMs * Stopwatch.Frequency / 1000);
        var next = Stopwatch.GetTimestamp();
        windowStart = next;
        while (running)
        {
            lock (added)
            {
                foreach (var c in added)
                {
                    epoll.Watch(c.Socket, clients.Count);
                    clients.Add(c);
                }
                added.Clear();
            }
            next += turnTicks;
            var wait = next - Stopwatch.GetTimestamp();
            // A turn that overran starts the next one at once and the schedule starts again from now.
            if (wait > 0) _ = usleep((uint)(wait * 1_000_000 / Stopwatch.Frequency));
            else next = Stopwatch.GetTimestamp();
            readable.Clear();
            epoll.Wait(0, readable.Add);
            var start = Stopwatch.GetTimestamp();
            int ready = 0, failed = 0;
            lock (stats)
            {
                if (clear)
                {
                    stats.Clear();
                    Volatile.Write(ref busyTicks, 0);
                    turns = 0;
                    Volatile.Write(ref windowStart, start);
                    clear = false;
                }
                foreach (var i in readable) clients[i].Service(Stopwatch.GetTimestamp());
                foreach (var c in clients)
                {
                    if (start >= c.NextDue) c.Service(Stopwatch.GetTimestamp());
                    if (c.Ready) ready++;
                    if (c.Failed) failed++;
                }
            }
            ReadyCount = ready;
            FailedCount = failed;
            Volatile.Write(ref busyTicks, busyTicks + Stopwatch.GetTimestamp() - start);
            turns++;
        }
        foreach (var c in clients) c.Dispose();
        epoll.Dispose();
    }

    public void Dispose()
    {
        running = false;
        thread.Join();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int sched_setaffinity(int pid, IntPtr size, ref ulong mask);

    [DllImport("libc", SetLastError = true)]
    private static extern int sched_setscheduler(int pid, int policy, ref int priority);

    [DllImport("libc")]
    private static extern int usleep(uint microseconds);

    private static int warnedPriority;

    private static void Pin(int core)
    {
        var mask = 1UL << core;
        if (sched_setaffinity(0, 8, ref mask) != 0) Console.Error.WriteLine($"could not pin a load thread to core {core}");
        const int fifo = 1;
        var lowest = 1;
        if (sched_setscheduler(0, fifo, ref lowest) != 0 && Interlocked.Exchange(ref warnedPriority, 1) == 0)
            Console.Error.WriteLine($"load threads run in the normal class (real-time refused: {Marshal.GetLastPInvokeError()})");
    }
}
