using System.Diagnostics;

namespace Crossblast.Networking;

/// <summary>Settings of a <see cref="RoomClient"/>, as plain fields with their defaults.</summary>
public sealed class RoomClientSettings
{
    /// <summary>Application id sent with every connection.</summary>
    public string AppId { get; set; } = "crossblast";

    /// <summary>Game version; peers of different versions never meet.</summary>
    public string GameVersion { get; set; } = "1";

    /// <summary>Enter the lobby as soon as the connection is ready, and again after leaving a room.</summary>
    public bool AutoJoinLobby { get; set; } = true;

    /// <summary>Relay endpoints offered as regions.</summary>
    public IReadOnlyList<RegionEndpoint> Regions { get; set; } = [];

    /// <summary>Makes a transport for each connection (and each region probe).</summary>
    public Func<IClientTransport> TransportFactory { get; set; } = () => new LiteNetClientTransport();

    /// <summary>Times a second queued messages are sent.</summary>
    public int SendRate { get; set; } = 20;

    /// <summary>Times a second observed views write their state.</summary>
    public int SerializationRate { get; set; } = 10;

    /// <summary>Seconds a region probe may take before that region counts as unreachable.</summary>
    public double RegionProbeTimeout { get; set; } = 3;

    /// <summary>The clock in seconds that paces sends; a game passes its own unscaled clock.</summary>
    public Func<double> Clock { get; set; } = WallClock;

    /// <summary>
    /// The clock in seconds for region round trips and probe timeouts. It stays the wall clock in a game, whose own
    /// clock may run ahead of real time in headless runs while sockets answer in real time.
    /// </summary>
    public Func<double> RealClock { get; set; } = WallClock;

    private static double WallClock() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Where diagnostic lines go.</summary>
    public Action<string>? Log { get; set; }
}
