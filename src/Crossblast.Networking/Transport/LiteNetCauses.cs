using LiteNetLib;

namespace Crossblast.Networking;

/// <summary>Shared settings of both LiteNetLib ends and the mapping of its disconnect reasons to causes.</summary>
internal static class LiteNetCauses
{
    /// <summary>The channels the server's library sends on: reliable calls and unreliable states.</summary>
    public const int ChannelsCount = 2;

    /// <summary>
    /// The channels a client takes: the server's, and one for each I/O loop that sends states from its own socket.
    /// </summary>
    public const int ClientChannelsCount = 64;

    public static byte Channel(Delivery delivery) => (byte)delivery;

    public static DeliveryMethod Method(Delivery delivery) =>
        delivery == Delivery.ReliableOrdered ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;

    public static Delivery FromMethod(DeliveryMethod method) =>
        method == DeliveryMethod.Sequenced ? Delivery.UnreliableSequenced : Delivery.ReliableOrdered;

    /// <summary>The data of a server's disconnection: its cause in the first byte, then the last message it carries.</summary>
    public static byte[] DisconnectData(DisconnectCause cause, ReadOnlySpan<byte> lastMessage)
    {
        var data = new byte[1 + lastMessage.Length];
        data[0] = (byte)cause;
        lastMessage.CopyTo(data.AsSpan(1));
        return data;
    }

    /// <summary>The cause of a disconnection seen by a client, and the last message the server's disconnection carried (empty when none).</summary>
    public static DisconnectCause Map(DisconnectInfo info, out ArraySegment<byte> lastMessage)
    {
        lastMessage = default;
        if (info.AdditionalData is { AvailableBytes: >= 1 } data && info.Reason is DisconnectReason.RemoteConnectionClose or DisconnectReason.ConnectionRejected)
        {
            var b = data.GetByte();
            if (Enum.IsDefined(typeof(DisconnectCause), (int)b))
            {
                if (info.Reason == DisconnectReason.RemoteConnectionClose) lastMessage = new ArraySegment<byte>(data.RawData, data.Position, data.AvailableBytes);
                return (DisconnectCause)b;
            }
        }
        return info.Reason switch
        {
            DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable
                or DisconnectReason.PeerNotFound or DisconnectReason.InvalidProtocol or DisconnectReason.UnknownHost => DisconnectCause.ExceptionOnConnect,
            DisconnectReason.Timeout => DisconnectCause.DisconnectByClientTimeout,
            DisconnectReason.RemoteConnectionClose => DisconnectCause.DisconnectByServerLogic,
            DisconnectReason.ConnectionRejected => DisconnectCause.InvalidAuthentication,
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.DisconnectByClientLogic,
            _ => DisconnectCause.Exception,
        };
    }

    /// <summary>Why a client went, seen from the relay: it closed the connection, fell silent, or its datagrams failed.</summary>
    public static DisconnectCause MapOnServer(DisconnectInfo info) => info.Reason switch
    {
        DisconnectReason.RemoteConnectionClose or DisconnectReason.DisconnectPeerCalled => DisconnectCause.DisconnectByClientLogic,
        DisconnectReason.Timeout => DisconnectCause.DisconnectByServerTimeout,
        _ => DisconnectCause.Exception,
    };
}
