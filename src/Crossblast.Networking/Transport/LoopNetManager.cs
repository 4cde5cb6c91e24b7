using System.Net.Sockets;
using LiteNetLib;

namespace Crossblast.Networking;

/// <summary>The library's manager for one I/O loop, whose socket the loop also sends on itself.</summary>
internal sealed class LoopNetManager(INetEventListener listener) : NetManager(listener)
{
    /// <summary>The IPv4 socket, once started.</summary>
    public Socket? Socket => _udpSocketv4;
}
