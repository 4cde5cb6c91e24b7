using System.Reflection;
using LiteNetLib;

namespace Crossblast.Networking;

/// <summary>
/// What the relay queued for the peers of one I/O loop, in the order it queued it: messages (copied, so the caller's
/// buffer is free at once) and disconnects. Any thread adds; the loop alone takes the batch once a turn and hands it
/// to its own manager, so the library's packets, pools and queues are only ever touched by the thread that owns them.
/// The peers handed messages are then flushed at once, alone: the manager's own update walks every peer of the loop
/// and runs less often. The two buffers swap, so once they have grown a turn allocates nothing.
/// </summary>
internal sealed class LoopOutbox
{
    // The library's update of one peer, kept to itself. With no time passed it only sends what the peer has queued
    // (and the acknowledgements it owes); its timers move on with the manager's update alone.
    private static readonly Action<LiteNetPeer, float> UpdatePeer = typeof(LiteNetPeer)
        .GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(float)])!
        .CreateDelegate<Action<LiteNetPeer, float>>();

    private readonly HashSet<NetPeer> handed = new();
    private readonly Lock gate = new();
    private Batch filling = new();
    private Batch draining = new();
    private long allocated;

    /// <summary>Bytes the loop allocated handing the batches to the library, before it sends them (none while its pools suffice); read from any thread.</summary>
    public long AllocatedBytes => Volatile.Read(ref allocated);

    private readonly record struct Entry(NetPeer Peer, int Offset, int Count, Delivery Delivery, DisconnectCause? Disconnect);

    private sealed class Batch
    {
        public readonly List<Entry> Entries = new();
        public byte[] Bytes = new byte[4096];
        public int Used;
    }

    /// <summary>Queues <paramref name="data"/> for <paramref name="peer"/>.</summary>
    public void Add(NetPeer peer, ReadOnlySpan<byte> data, Delivery delivery) => Append(peer, data, delivery, null);

    /// <summary>Queues the disconnection of <paramref name="peer"/>, after what was queued for it before, carrying <paramref name="lastMessage"/>.</summary>
    public void AddDisconnect(NetPeer peer, DisconnectCause cause, ReadOnlySpan<byte> lastMessage) => Append(peer, lastMessage, default, cause);

    private void Append(NetPeer peer, ReadOnlySpan<byte> data, Delivery delivery, DisconnectCause? disconnect)
    {
        lock (gate)
        {
            var batch = filling;
            if (batch.Used + data.Length > batch.Bytes.Length)
                Array.Resize(ref batch.Bytes, Math.Max(batch.Bytes.Length * 2, batch.Used + data.Length));
            data.CopyTo(batch.Bytes.AsSpan(batch.Used));
            batch.Entries.Add(new Entry(peer, batch.Used, data.Length, delivery, disconnect));
            batch.Used += data.Length;
        }
    }

    /// <summary>
    /// Hands everything queued so far to <paramref name="manager"/>, in order (on the loop's own thread), and sends it;
    /// an entry the library refuses goes to <paramref name="refused"/> and the rest still leave.
    /// </summary>
    public void Drain(NetManager manager, Action<Exception> refused)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        lock (gate) (filling, draining) = (draining, filling);
        var batch = draining;
        try
        {
            foreach (var e in batch.Entries)
            {
                try
                {
                    if (e.Disconnect is { } cause) manager.DisconnectPeer(e.Peer, LiteNetCauses.DisconnectData(cause, batch.Bytes.AsSpan(e.Offset, e.Count)));
                    else
                    {
                        e.Peer.Send(batch.Bytes, e.Offset, e.Count, LiteNetCauses.Channel(e.Delivery), LiteNetCauses.Method(e.Delivery));
                        handed.Add(e.Peer);
                    }
                }
                catch (Exception x) when (x is not OutOfMemoryException)
                {
                    refused(x);
                }
            }
        }
        finally
        {
            batch.Entries.Clear();
            batch.Used = 0;
            Volatile.Write(ref allocated, allocated + GC.GetAllocatedBytesForCurrentThread() - before);
        }
        try
        {
            foreach (var peer in handed)
                if (peer.ConnectionState == ConnectionState.Connected) UpdatePeer(peer, 0);
        }
        finally
        {
            handed.Clear();
        }
    }
}
