using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Crossblast.Bench;

/// <summary>
/// Linux epoll over many sockets: a load thread waits for whichever of its clients' sockets has a datagram, without
/// asking each socket in turn and without allocating.
/// </summary>
internal sealed class Epoll : IDisposable
{
    private const int Add = 1;
    private const uint Readable = 1;
    private readonly int fd;
    private readonly Event[] events = new Event[512];

    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct Event
    {
        public uint Events;
        public ulong Data;
    }

    public Epoll()
    {
        fd = epoll_create1(0);
        if (fd < 0) throw new InvalidOperationException($"epoll_create1 failed ({Marshal.GetLastPInvokeError()})");
    }

    /// <summary>Watches <paramref name="socket"/>; <see cref="Wait"/> reports it by <paramref name="token"/>.</summary>
    public void Watch(Socket socket, int token)
    {
        var e = new Event { Events = Readable, Data = (ulong)token };
        if (epoll_ctl(fd, Add, (int)socket.Handle, ref e) != 0) throw new InvalidOperationException($"epoll_ctl failed ({Marshal.GetLastPInvokeError()})");
    }

    /// <summary>Waits up to <paramref name="timeoutMs"/> and calls <paramref name="ready"/> with each readable socket's token.</summary>
    public void Wait(int timeoutMs, Action<int> ready)
    {
        var n = epoll_wait(fd, events, events.Length, timeoutMs);
        for (var i = 0; i < n; i++) ready((int)events[i].Data);
    }

    public void Dispose() => _ = close(fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int epoll_create1(int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int epoll_ctl(int epfd, int op, int fd, ref Event e);

    [DllImport("libc", SetLastError = true)]
    private static extern int epoll_wait(int epfd, [Out] Event[] events, int maxEvents, int timeout);

    [DllImport("libc")]
    private static extern int close(int fd);
}
