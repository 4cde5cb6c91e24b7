/*
 * Runs real relays on loopback sockets and asks them for their LAN answer as a game looking for
 * servers would. The ports are given as 0 and the real ones read back from the host, so tests do
 * not collide. The room clients move only when serviced, so each wait is a loop that services the
 * client until a condition holds or time runs out.
 */
using System.Diagnostics;
using Crossblast.Networking;

namespace Crossblast.Relay.Tests;

/// <summary>A relay on loopback answering LAN discovery while it serves.</summary>
public sealed class RelayDiscoveryTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Services the client between checks, since its state cannot change otherwise, and fails with
    /// the name of the awaited step after ten seconds.
    /// </summary>
    private static void Until(Func<bool> done, string what, RoomClient client)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 10) throw new Xunit.Sdk.XunitException($"Timed out waiting for {what}.");
            client.Service();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void A_relay_answers_with_its_port_its_first_rooms_level_and_its_players()
    {
        using var relay = RelayHost.Start(new RelaySettings { Port = 0, DiscoveryPort = 0, Name = "den" }, _ => { });
        var port = relay.DiscoveryPort!.Value;

        // No room exists yet, so the level is empty and the player count is 0.
        Assert.Equal(new LanGame("den", "127.0.0.1", relay.Port, "", 0), Assert.Single(LanDiscovery.Find(port, "crossblast", Wait, firstOnly: true)));

        var client = new RoomClient(new RoomClientSettings { TransportFactory = () => new LiteNetClientTransport(disconnectTimeoutMs: 3000) }) { NickName = "ada" };
        client.Connect("127.0.0.1", relay.Port);
        Until(() => client.InLobby, "the lobby", client);
        client.CreateRoom("", new RoomOptions());
        Until(() => client.InRoom, "the room", client);
        client.LoadLevel("Ring");
        var clock = Stopwatch.StartNew();
        LanGame? seen = null;
        // The level has to travel to the relay before an answer can show it, so the question is
        // repeated for up to five seconds. A search that finds nothing leaves seen null and counts
        // as not yet.
        while (clock.Elapsed < TimeSpan.FromSeconds(5) && seen?.Map != "Ring")
        {
            client.Service();
            seen = LanDiscovery.Find(port, "crossblast", Wait, firstOnly: true).SingleOrDefault();
        }
        Assert.Equal(("Ring", 1), (seen?.Map, seen?.Players));
        client.Disconnect();
    }

    [Fact]
    public void A_second_relay_on_the_same_discovery_port_warns_once_and_serves_on()
    {
        using var first = RelayHost.Start(new RelaySettings { Port = 0, DiscoveryPort = 0 }, _ => { });
        var log = new List<string>();
        using var second = RelayHost.Start(new RelaySettings { Port = 0, DiscoveryPort = first.DiscoveryPort!.Value }, log.Add);

        // The discovery port is taken, so the second relay runs without one; the client below
        // shows that play still works.
        Assert.Null(second.DiscoveryPort);
        Assert.Single(log, l => l.Contains("LAN discovery is off"));
        var client = new RoomClient(new RoomClientSettings { TransportFactory = () => new LiteNetClientTransport(disconnectTimeoutMs: 3000) }) { NickName = "bo" };
        client.Connect("127.0.0.1", second.Port);
        Until(() => client.InLobby, "the second relay's lobby", client);
        client.Disconnect();
    }
}
