using System.Linq.Expressions;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LiteNetLib;

namespace Crossblast.Networking;

/// <summary>
/// Takes the datagrams waiting on one I/O loop's socket and hands each to the loop's manager as the library's own
/// receive does (a pooled packet, the sender's peer or a new endpoint, the same handling), but a batch in one system
/// call on Linux (recvmmsg), where the library asks the socket twice for every datagram (what is waiting, then the
/// datagram). Elsewhere it takes them one call each. Only the loop's own thread receives.
/// </summary>
internal sealed unsafe class LoopReceiver : IDisposable
{
    private const int NameBytes = 128;
    private static readonly int SlotBytes = NetConstants.MaxPacketSize;
    private readonly int capacity;
    private readonly NativeDatagrams.MultiMessage* messages;
    private readonly byte[] single;
    private readonly bool batched = OperatingSystem.IsLinux();
    private readonly Action<Exception> failed;
    // The sender of the datagram at hand, reused: looking a peer up by it allocates nothing.
    private readonly SocketAddress sender = new(AddressFamily.InterNetwork);
    private readonly IPEndPoint endPointTemplate = new(IPAddress.Any, 0);

    /// <summary>Takes at most <paramref name="capacity"/> datagrams a turn; a datagram whose handling throws goes to <paramref name="failed"/> and the rest are still handled.</summary>
    public LoopReceiver(int capacity, Action<Exception> failed)
    {
        this.capacity = capacity;
        this.failed = failed;
        // A library without the steps this binds fails here, as the transport is made, not at its first datagram.
        RuntimeHelpers.RunClassConstructor(typeof(Library).TypeHandle);
        messages = NativeDatagrams.Allocate(capacity, SlotBytes, NameBytes);
        single = new byte[SlotBytes];
    }

    /// <summary>
    /// Hands <paramref name="manager"/> what waits on <paramref name="socket"/>, at most a batch; returns how many
    /// datagrams it took (a full batch means more may wait).
    /// </summary>
    public int Receive(Socket socket, LiteNetManager manager) => batched ? ReceiveBatch(socket, manager) : ReceiveEach(socket, manager);

    public void Dispose() => NativeDatagrams.Free(messages);

    private int ReceiveBatch(Socket socket, LiteNetManager manager)
    {
        for (var i = 0; i < capacity; i++) messages[i].Header.NameLength = NameBytes;
        var n = NativeDatagrams.recvmmsg((int)socket.Handle, messages, (uint)capacity, NativeDatagrams.DontWait, null);
        if (n <= 0)
        {
            var error = Marshal.GetLastPInvokeError();
            if (n < 0 && error is not (NativeDatagrams.WouldBlock or NativeDatagrams.Interrupted))
                failed(new SocketException(error));
            return 0;
        }
        for (var i = 0; i < n; i++)
        {
            ref var header = ref messages[i].Header;
            // Longer than any packet the library sends: cut short, so it is dropped as the library would drop it.
            if ((header.Flags & NativeDatagrams.Truncated) != 0 || header.NameLength > NameBytes) continue;
            var data = new ReadOnlySpan<byte>(header.Vectors->Base, (int)messages[i].Length);
            Hand(manager, data, new ReadOnlySpan<byte>(header.Name, (int)header.NameLength));
        }
        return n;
    }

    private int ReceiveEach(Socket socket, LiteNetManager manager)
    {
        var taken = 0;
        try
        {
            while (taken < capacity && socket.Available > 0)
            {
                var length = socket.ReceiveFrom(single, SocketFlags.None, sender);
                taken++;
                Hand(manager, single.AsSpan(0, length), sender.Buffer.Span[..sender.Size]);
            }
        }
        // A port that refused an earlier send, or a datagram longer than any the library sends: the library passes over
        // both, and so does this.
        catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.MessageSize)
        {
        }
        catch (SocketException e)
        {
            failed(e);
        }
        return taken;
    }

    private void Hand(LiteNetManager manager, ReadOnlySpan<byte> data, ReadOnlySpan<byte> address)
    {
        if (data.IsEmpty) return;
        try
        {
            if (address.Length > sender.Buffer.Length) return;
            if (!address.SequenceEqual(sender.Buffer.Span[..sender.Size]))
            {
                sender.Size = address.Length;
                address.CopyTo(sender.Buffer.Span);
            }
            var packet = Library.PoolGetPacket(manager, data.Length);
            data.CopyTo(Library.RawData(packet));
            Library.SetSize(packet, data.Length);
            IPEndPoint from = Library.TryGetPeer(manager, sender, out var peer) ? peer! : (IPEndPoint)endPointTemplate.Create(sender);
            Library.OnMessageReceived(manager, packet, from);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            failed(e);
        }
    }

    /// <summary>The library's own steps of a receive, which it keeps to itself.</summary>
    private static class Library
    {
        private static readonly Type Packet = typeof(LiteNetManager).Assembly.GetType("LiteNetLib.NetPacket", throwOnError: true)!;

        public delegate bool PeerLookup(LiteNetManager manager, SocketAddress address, out LiteNetPeer? peer);

        public static readonly Func<LiteNetManager, int, object> PoolGetPacket = CompilePoolGetPacket();
        public static readonly Func<object, byte[]> RawData = CompileRawData();
        public static readonly Action<object, int> SetSize = CompileSetSize();
        public static readonly PeerLookup TryGetPeer = CompileTryGetPeer();
        public static readonly Action<LiteNetManager, object, IPEndPoint> OnMessageReceived = CompileOnMessageReceived();

        private static Func<LiteNetManager, int, object> CompilePoolGetPacket()
        {
            var (manager, size) = (ManagerParameter(), Expression.Parameter(typeof(int), "size"));
            return Expression.Lambda<Func<LiteNetManager, int, object>>(Expression.Call(manager, Method("PoolGetPacket", typeof(int)), size), manager, size).Compile();
        }

        private static Func<object, byte[]> CompileRawData()
        {
            var packet = PacketParameter();
            return Expression.Lambda<Func<object, byte[]>>(Expression.Field(Expression.Convert(packet, Packet), "RawData"), packet).Compile();
        }

        private static Action<object, int> CompileSetSize()
        {
            var (packet, size) = (PacketParameter(), Expression.Parameter(typeof(int), "size"));
            var assign = Expression.Assign(Expression.Field(Expression.Convert(packet, Packet), "Size"), size);
            return Expression.Lambda<Action<object, int>>(assign, packet, size).Compile();
        }

        private static PeerLookup CompileTryGetPeer()
        {
            var manager = ManagerParameter();
            var address = Expression.Parameter(typeof(SocketAddress), "address");
            var peer = Expression.Parameter(typeof(LiteNetPeer).MakeByRefType(), "peer");
            var call = Expression.Call(manager, Method("TryGetPeer", typeof(SocketAddress), typeof(LiteNetPeer).MakeByRefType()), address, peer);
            return Expression.Lambda<PeerLookup>(call, manager, address, peer).Compile();
        }

        private static Action<LiteNetManager, object, IPEndPoint> CompileOnMessageReceived()
        {
            var (manager, packet) = (ManagerParameter(), PacketParameter());
            var from = Expression.Parameter(typeof(IPEndPoint), "from");
            var call = Expression.Call(manager, Method("OnMessageReceived", Packet, typeof(IPEndPoint)), Expression.Convert(packet, Packet), from);
            return Expression.Lambda<Action<LiteNetManager, object, IPEndPoint>>(call, manager, packet, from).Compile();
        }

        private static ParameterExpression ManagerParameter() => Expression.Parameter(typeof(LiteNetManager), "manager");

        private static ParameterExpression PacketParameter() => Expression.Parameter(typeof(object), "packet");

        private static MethodInfo Method(string name, params Type[] parameters) =>
            typeof(LiteNetManager).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, parameters)
            ?? throw new MissingMethodException(nameof(LiteNetManager), name);
    }
}
