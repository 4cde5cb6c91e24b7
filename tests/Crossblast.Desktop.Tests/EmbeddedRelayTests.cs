/*
 * Clicks through the lobby's hosting controls in a windowless game, with a relay listening on real
 * UDP ports in the same process. The first test goes from hosting to joining, finding the game
 * over LAN discovery and losing the relay; the second tries a port that is already held. Network
 * results arrive over real time, so the first test steps the host through Until before it checks
 * them. Direct calls into the lobby are made inside host.Enter().
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Crossblast.Engine;
using Crossblast.Game.Network;
using Crossblast.Game.Platform;
using Crossblast.Game.Ui;
using Crossblast.Networking;

namespace Crossblast.Desktop.Tests;

/// <summary>"Host a game" in the lobby of a game without a window, on a real relay in this process.</summary>
public sealed class EmbeddedRelayTests
{
    /// <summary>
    /// Binding to port 0 makes the system pick an unused port; the probe is closed on return, so
    /// the caller can bind that number itself.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Steps the game at 60 frames a second of game time until the condition holds, and fails after
    /// 20 s of real time with the relay's log. The condition is tested first, so one that already
    /// holds steps nothing.
    /// </summary>
    private static void Until(GameHost host, Func<bool> done, string what, List<string>? log = null)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 20)
                throw new Xunit.Sdk.XunitException($"Timed out waiting for {what}; the relay said:\n{string.Join("\n", log ?? [])}");
            host.Step(1f / 60f);
            // Sockets need real time, which stepping the game does not give them.
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void Hosting_starts_the_relay_here_joins_it_shows_the_address_answers_the_lan_and_stopping_tells_the_player()
    {
        var port = FreePort();
        // The relay and its discovery responder both listen on UDP, so they need different ports.
        var discovery = FreePort();
        while (discovery == port) discovery = FreePort();
        using var host = new GameHost(new GameHostOptions { Seed = 3 });
        var log = new List<string>();
        using var hosting = new EmbeddedRelay(log.Add, discovery);
        host.SetService<IGameHosting>(hosting);
        MatchLauncher.Install(host, touch: false);
        host.Scenes.LoadNow(MenuScene.Name);
        var lobby = host.Find<UIMainMenu>()!.roomLobbyDialog!.GetComponent<UIRoomNetworking>()!;
        using (host.Enter())
        {
            lobby.Show();
            lobby.inputHostPort!.Text = $"{port}";
            lobby.OnClickHostGame();
        }
        var session = NetworkSession.For(host);
        Until(host, () => session.InLobby, "the hosted lobby");

        Assert.Equal(port, hosting.Current!.Port);
        Assert.Equal($"Hosting: others join at {hosting.Current.Address}:{port}", lobby.textHosting!.Text);
        using (host.Enter()) lobby.OnClickFindLanGames();
        Until(host, () => lobby.lanGames.Count > 0, "the LAN answer", log);
        // The one player counted is the host's own client.
        Assert.Equal((port, 1), (lobby.lanGames[0].Port, lobby.lanGames[0].Players));
        Assert.StartsWith("Join ", lobby.lanGameButtons[0].Text);

        DisconnectCause? cause = null;
        using (host.Enter()) SimpleRoomNetworkManager.onConnectionError += c => cause = c;
        // The using declaration disposes this again at the end of the test, so Dispose must bear a
        // second call.
        hosting.Dispose();
        Until(host, () => !session.IsConnectedAndReady, "the goodbye");
        // The cause shows that the relay ended the connection itself, not merely that the
        // connection was lost.
        Assert.Equal(DisconnectCause.DisconnectByServerLogic, cause);
    }

    [Fact]
    public void A_port_in_use_is_refused_with_a_plain_message_and_nothing_is_joined()
    {
        // Stays bound until the test ends, so the relay cannot take this port.
        using var taken = new UdpClient(new IPEndPoint(IPAddress.Any, 0));
        var port = ((IPEndPoint)taken.Client.LocalEndPoint!).Port;
        using var host = new GameHost(new GameHostOptions { Seed = 3 });
        using var hosting = new EmbeddedRelay(_ => { }, FreePort());
        host.SetService<IGameHosting>(hosting);
        MatchLauncher.Install(host, touch: false);
        host.Scenes.LoadNow(MenuScene.Name);
        var lobby = host.Find<UIMainMenu>()!.roomLobbyDialog!.GetComponent<UIRoomNetworking>()!;
        using (host.Enter())
        {
            lobby.Show();
            lobby.inputHostPort!.Text = $"{port}";
            lobby.OnClickHostGame();
        }

        // Nothing steps the host after the click, so the refusal must be complete when
        // OnClickHostGame returns.
        Assert.Null(hosting.Current);
        Assert.StartsWith($"Cannot host on port {port}:", lobby.textLanStatus!.Text);
        Assert.False(NetworkSession.For(host).IsConnectedAndReady);
    }
}
