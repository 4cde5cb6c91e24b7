using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using LiteNetLib;

namespace Crossblast.Networking;

/// <summary>
/// Sequenced messages one I/O loop sends straight from its own socket, on its own channel, without the library's
/// per-peer queues: all loops share the public port, so they leave from the same address whichever loop the
/// destination's peer is on. They are gathered in native memory and leave together, in one system call per batch on
/// Linux (sendmmsg) and one send each elsewhere. Only the loop's own thread adds and sends.
/// </summary>
internal sealed unsafe class LoopDatagrams : IDisposable
{
    /// <summary>Datagrams a batch holds; a full batch leaves at once.</summary>
    public const int Capacity = 256;

    // The largest datagram the library sends or takes.
    private static readonly int SlotBytes = NetConstants.MaxPacketSize;
    private const int NameBytes = 128;
    private readonly int loop;
    private readonly ServerTransportCounters counters;
    private readonly NativeDatagrams.MultiMessage* messages = NativeDatagrams.Allocate(Capacity, SlotBytes, NameBytes);
    private readonly SocketAddress[] addresses = new SocketAddress[Capacity];
    private readonly bool batched = OperatingSystem.IsLinux();
    private Socket? socket;

    /// <summary>The datagrams of <paramref name="loop"/>; what its socket refuses is counted in <paramref name="counters"/>.</summary>
    public LoopDatagrams(int loop, ServerTransportCounters counters)
    {
        this.loop = loop;
        this.counters = counters;
    }

    /// <summary>Datagrams waiting for <see cref="Flush"/>.</summary>
    public int Count { get; private set; }

    /// <summary>Datagrams handed to the socket, so far (read from any thread).</summary>
    public long Sent => Interlocked.Read(ref sent);

    private long sent;

    /// <summary>Sends from <paramref name="bound"/>, the loop's socket, once it is listening.</summary>
    public void Bind(Socket bound) => socket = bound;

    /// <summary>
    /// Queues <paramref name="payload"/> for <paramref name="peer"/> as the next datagram of this loop's channel;
    /// false when it does not fit one datagram or the address is not one the socket calls take.
    /// </summary>
    public bool Add(ServerPeer peer, ReadOnlySpan<byte> payload)
    {
        if (socket is null || payload.Length > peer.MaxDirectPayload || payload.Length + DirectDatagram.HeaderBytes > SlotBytes || peer.Address.Size > NameBytes)
            return false;
        if (Count == Capacity) Flush();
        var i = Count++;
        var header = &messages[i].Header;
        var length = DirectDatagram.Write(new Span<byte>(header->Vectors->Base, SlotBytes), peer.ConnectionNumber, loop, peer.NextSequence(loop), payload);
        header->Vectors->Length = (nuint)length;
        addresses[i] = peer.Address;
        if (batched)
        {
            peer.Address.Buffer.Span[..peer.Address.Size].CopyTo(new Span<byte>(header->Name, NameBytes));
            header->NameLength = (uint)peer.Address.Size;
        }
        return true;
    }

    /// <summary>Sends what is queued; a datagram the socket refuses is counted as a send failure and the rest still leave.</summary>
    public void Flush()
    {
        if (Count == 0 || socket is null) return;
        var lost = batched ? SendBatched(socket) : SendEach(socket);
        Interlocked.Add(ref sent, Count - lost);
        if (lost > 0) counters.SendsFailed(lost);
        Array.Clear(addresses, 0, Count);
        Count = 0;
    }

    public void Dispose() => NativeDatagrams.Free(messages);

    private int SendBatched(Socket s)
    {
        var fd = (int)s.Handle;
        var (sent, lost) = (0, 0);
        while (sent < Count)
        {
            var n = NativeDatagrams.sendmmsg(fd, messages + sent, (uint)(Count - sent), 0);
            if (n > 0)
            {
                sent += n;
                continue;
            }
            if (Marshal.GetLastPInvokeError() == NativeDatagrams.Interrupted) continue;
            // The first of the rest failed on its own (its address, most likely): skip it.
            lost++;
            sent++;
        }
        return lost;
    }

    private int SendEach(Socket s)
    {
        var lost = 0;
        for (var i = 0; i < Count; i++)
        {
            try
            {
                var vector = messages[i].Header.Vectors;
                s.SendTo(new ReadOnlySpan<byte>(vector->Base, (int)vector->Length), SocketFlags.None, addresses[i]);
            }
            catch (SocketException)
            {
                lost++;
            }
        }
        return lost;
    }
}
