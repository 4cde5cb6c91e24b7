using System.Buffers.Binary;
using System.Diagnostics;
using Crossblast.Networking;
using LiteNetLib;

namespace Crossblast.Bench;

/// <summary>
/// One benchmark client: a raw LiteNetLib peer (the same for both relays) that sends calls of about 64 bytes whose
/// last 16 bytes carry sender, sequence and send time, and checks order and latency of what it receives.
/// </summary>
internal sealed class RelayBenchClient : IDisposable
{
    public const int PayloadBytes = 16;
    private readonly EventBasedNetListener events = new();
    private readonly NetManager manager;
    private readonly int index;
    private readonly bool ours;
    private readonly WireWriter writer = new();
    private readonly int[] lastSeq;
    private readonly byte[] payload = new byte[PayloadBytes + 25];
    private readonly object?[] args;
    private NetPeer? peer;
    private int seq;

    public RelayBenchClient(int index, int clients, bool ours)
    {
        this.index = index;
        this.ours = ours;
        // A call's arguments are an array; the payload rides in it as the last argument, ending the message.
        args = [payload];
        lastSeq = new int[clients];
        Array.Fill(lastSeq, -1);
        manager = new NetManager(events) { UnsyncedEvents = true, AutoRecycle = true, ChannelsCount = 2, IPv6Enabled = false };
        events.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            OnReceive(reader.RawData, reader.Position, reader.AvailableBytes);
            // Acknowledge at once rather than at the library's next update.
            manager.TriggerUpdate();
        };
        events.PeerConnectedEvent += _ => Connected = true;
    }

    public bool Connected { get; private set; }
    public bool InRoom { get; private set; }
    public int Sent => seq;
    public long Received;
    public long OutOfOrder;
    public long MeasuredCount;
    public List<double> LatenciesMs { get; } = new(1 << 16);
    public volatile bool Measuring;

    public void Connect(int port)
    {
        manager.Start();
        peer = manager.Connect("127.0.0.1", port, LiteNetClientTransport.DefaultConnectionKey);
    }

    /// <summary>Ours: greeting, then create or join the room; bare: one join message naming the room.</summary>
    public void Enter(int room, bool create)
    {
        if (!ours)
        {
            Send(new byte[] { RelayBenchServer.BareJoin, (byte)room });
            InRoom = true;
            return;
        }
        writer.Reset();
        writer.WriteByte((byte)MessageType.Hello);
        writer.WriteString("bench");
        writer.WriteString("1");
        writer.WriteString($"c{index}");
        SendWriter();
        writer.Reset();
        if (create)
        {
            writer.WriteByte((byte)MessageType.CreateRoom);
            writer.WriteString($"bench-{room}");
            writer.WriteInt(8);
            writer.WriteBool(true);
            writer.WriteBool(true);
            writer.WriteProperties(new Dictionary<string, object?>());
            writer.WriteStrings([]);
        }
        else
        {
            writer.WriteByte((byte)MessageType.JoinRoom);
            writer.WriteString($"bench-{room}");
        }
        SendWriter();
    }

    /// <summary>Sends one call to the others of the room: about 64 bytes with its header.</summary>
    public void SendCall()
    {
        var p = payload.AsSpan(payload.Length - PayloadBytes);
        BinaryPrimitives.WriteInt32LittleEndian(p, index);
        BinaryPrimitives.WriteInt32LittleEndian(p[4..], seq++);
        BinaryPrimitives.WriteInt64LittleEndian(p[8..], Stopwatch.GetTimestamp());
        writer.Reset();
        writer.WriteByte((byte)MessageType.Call);
        writer.WriteByte((byte)RpcTarget.Others);
        writer.WriteInt(0);
        writer.WriteInt((index + 1) * ViewIds.PerActor + 1);
        writer.WriteString("RpcBench");
        writer.WriteValue(args);
        SendWriter();
    }

    public int MessageBytes => writer.Length;

    private void SendWriter() => Send(writer.Written);

    private void Send(ArraySegment<byte> bytes)
    {
        peer!.Send(bytes.Array!, bytes.Offset, bytes.Count, 0, DeliveryMethod.ReliableOrdered);
        manager.TriggerUpdate();
    }

    private void OnReceive(byte[] data, int offset, int count)
    {
        var now = Stopwatch.GetTimestamp();
        if (ours && data[offset] != (byte)MessageType.CallFrom)
        {
            if (data[offset] == (byte)MessageType.Joined) InRoom = true;
            return;
        }
        if (count < PayloadBytes) return;
        var p = data.AsSpan(offset + count - PayloadBytes, PayloadBytes);
        var sender = BinaryPrimitives.ReadInt32LittleEndian(p);
        var s = BinaryPrimitives.ReadInt32LittleEndian(p[4..]);
        var sentAt = BinaryPrimitives.ReadInt64LittleEndian(p[8..]);
        if ((uint)sender >= (uint)lastSeq.Length) return;
        if (s != lastSeq[sender] + 1) OutOfOrder++;
        lastSeq[sender] = s;
        Received++;
        if (!Measuring) return;
        MeasuredCount++;
        LatenciesMs.Add((now - sentAt) * 1000.0 / Stopwatch.Frequency);
    }

    public void Dispose() => manager.Stop();
}
