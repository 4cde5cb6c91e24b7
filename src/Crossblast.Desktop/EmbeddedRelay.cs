using System.Net.NetworkInformation;
using System.Net.Sockets;
using Crossblast.Game.Platform;
using Crossblast.Networking;
using Crossblast.Relay;

namespace Crossblast.Desktop;

/// <summary>"Host a game": the standalone relay's code run in this process on every interface, answering LAN discovery.</summary>
internal sealed class EmbeddedRelay(Action<string> log, int discoveryPort = LanDiscoveryResponder.DefaultPort) : IGameHosting, IDisposable
{
    private RelayHost? relay;

    public HostedGame? Current { get; private set; }

    public int DiscoveryPort => discoveryPort;

    public HostedGame Start(int port, string name)
    {
        if (relay is not null && Current is { } running && (running.Port == port || port == 0)) return running;
        Dispose();
        relay = RelayHost.Start(new RelaySettings { Port = port, Bind = "0.0.0.0", Name = name, DiscoveryPort = discoveryPort }, line => log($"hosted relay: {line}"));
        Current = new HostedGame(LanAddress(), relay.Port);
        log($"Hosting a game at {Current.Endpoint}");
        return Current;
    }

    /// <summary>Stops the relay; its players are told it is going.</summary>
    public void Dispose()
    {
        relay?.Dispose();
        relay = null;
        Current = null;
    }

    // The address others on the network reach this machine at: the first IPv4 address of an interface that is up.
    private static string LanAddress()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces()
                .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                .SelectMany(n => n.GetIPProperties().UnicastAddresses)
                .Select(a => a.Address)
                .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)?.ToString() ?? "127.0.0.1";
        }
        catch (NetworkInformationException)
        {
            return "127.0.0.1";
        }
    }
}
