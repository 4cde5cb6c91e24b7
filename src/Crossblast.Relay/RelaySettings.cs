using Crossblast.Networking;

namespace Crossblast.Relay;

/// <summary>Settings of a relay, as plain fields with their defaults.</summary>
public sealed class RelaySettings
{
    /// <summary>UDP port to listen on.</summary>
    public int Port { get; set; } = 5055;

    /// <summary>Address to bind (UDP and HTTP); 0.0.0.0 listens on every interface.</summary>
    public string Bind { get; set; } = "127.0.0.1";

    /// <summary>JSON file served at <c>GET /config</c>, or null to serve no HTTP at all.</summary>
    public string? ConfigFile { get; set; }

    /// <summary>TCP port of the HTTP endpoint, or null for <see cref="DefaultHttpPort"/> when a configuration file is served.</summary>
    public int? HttpPort { get; set; }

    /// <summary>The HTTP port used for a configuration file when no port is given.</summary>
    public const int DefaultHttpPort = 5056;

    /// <summary>Application id clients must give, or null to accept any (each id and version has its own lobby).</summary>
    public string? AppId { get; set; }

    /// <summary>Key a client's transport must give to connect.</summary>
    public string ConnectionKey { get; set; } = LiteNetClientTransport.DefaultConnectionKey;

    /// <summary>Most connected clients.</summary>
    public int MaxClients { get; set; } = 1000;

    /// <summary>Most connections from one address at once; benchmarks and soaks on loopback raise it.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 64;

    /// <summary>Most rooms at once.</summary>
    public int MaxRooms { get; set; } = 500;

    /// <summary>Most players in one room; also the maximum of a room created without one.</summary>
    public int MaxPlayersPerRoom { get; set; } = 32;

    /// <summary>Messages one client may send per second, on average, before it is disconnected.</summary>
    public int MaxMessagesPerSecond { get; set; } = 600;

    /// <summary>Messages one client may send at once above its rate: a master's state for several newcomers fits.</summary>
    public int MaxMessageBurst { get; set; } = 3000;

    /// <summary>Newcomers a room lets in per second once it has filled (a whole room may join at once).</summary>
    public double RoomJoinsPerSecond { get; set; } = 1;

    /// <summary>Seconds a new connection has to greet before it is disconnected.</summary>
    public double GreetingTimeout { get; set; } = 5;

    /// <summary>Bytes of creations and buffered calls one room keeps for newcomers; the master may fill half, each other player an equal part of the other half, and a player past its share is disconnected.</summary>
    public int MaxRoomCacheBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>Most room properties one room holds; a write that would pass it is refused whole.</summary>
    public int MaxRoomProperties { get; set; } = 256;

    /// <summary>Seconds between two room lists pushed to the lobby.</summary>
    public double RoomListInterval { get; set; } = 0.25;

    /// <summary>Milliseconds of silence after which a client counts as gone.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>Seconds a dropped player's seat (its number, objects and buffered calls) is held for it to come back; 0 releases it at once.</summary>
    public int RejoinWindow { get; set; } = 30;

    /// <summary>File holding the key that signs rejoin tokens (made, owner-only, when missing), so a relay started again on the same address takes back the seats of its rooms; null signs with a key of this process only.</summary>
    public string? RejoinKeyFile { get; set; }

    /// <summary>I/O loops (threads) sharing the UDP port; about one per core the relay may use.</summary>
    public int IoLoops { get; set; } = 1;

    /// <summary>UDP port answering LAN discovery requests, on the same address as the relay.</summary>
    public int DiscoveryPort { get; set; } = LanDiscoveryResponder.DefaultPort;

    /// <summary>The name LAN discovery answers with.</summary>
    public string Name { get; set; } = Environment.MachineName;

    /// <summary>Where rooms are listed: "memory" (this node alone) or "orleans" (every node of the cluster).</summary>
    public string Directory { get; set; } = "memory";

    /// <summary>TCP port of this node's Orleans silo (silo to silo).</summary>
    public int SiloPort { get; set; } = 11111;

    /// <summary>TCP port of this node's Orleans gateway.</summary>
    public int GatewayPort { get; set; } = 30000;

    /// <summary>Silo endpoint of the cluster's primary node, or null when this node is the primary.</summary>
    public System.Net.DnsEndPoint? PrimarySilo { get; set; }

    /// <summary>Host name or address other nodes send this node's clients to; null for <see cref="Bind"/> (127.0.0.1 when binding every interface).</summary>
    public string? PublicHost { get; set; }

    /// <summary>Log routing detail (every call and state forwarded).</summary>
    public bool Verbose { get; set; }
}
