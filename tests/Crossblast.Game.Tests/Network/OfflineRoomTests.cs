/*
 * Plays the manager's offline path on one GameHost with no relay: PlayOffline, CreateRoom, then
 * frames run by hand until the arena is loaded and the player stands in it. Setup registers the
 * two scenes and the player template, loads the menu and wires a TestRule to the manager. The
 * tests then read the outcome from the NetworkSession of that host, its active scene and the
 * objects found in it, and check that leaving undoes them.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Game.Network;
using Crossblast.Game.Platform;

namespace Crossblast.Game.Tests.Network;

/// <summary>The manager on a real network session in offline mode: the local room, the arena load and leaving.</summary>
public sealed class OfflineRoomTests
{
    /// <summary>
    /// Carries no behaviour; it lets a test find and count the players made from the template.
    /// </summary>
    private sealed class PlayerMarker : Component { }

    /// <summary>
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static (GameHost Host, GameNetworkManager Manager, TestRule Rule) Setup()
    {
        var host = new GameHost(new GameHostOptions { Seed = 3 });
        host.Scenes.Register("Menu", (_, _) => { });
        host.Scenes.Register("Arena", (h, _) =>
        {
            // A single start point makes the random choice certain, so the player's position can
            // be checked exactly.
            var point = h.CreateObject("start", new Vector3(4, 0, 6));
            point.AddComponent<SimpleRoomStartPoint>();
        });
        host.Templates.Register("Player", h =>
        {
            var go = h.CreateObject("player");
            go.AddComponent<NetworkView>();
            go.AddComponent<PlayerMarker>();
            return go;
        });
        var rule = new TestRule { name = "test" };
        GameNetworkManager manager;
        using (host.Enter())
        {
            host.Scenes.LoadNow("Menu");
            manager = host.CreateObject("network").AddComponent(new GameNetworkManager
            {
                offlineScene = "Menu", onlineScene = "Arena", playerTemplate = "Player",
            });
            // The room stores only the rule's name in G, and this lookup turns the name back into
            // the rule; an unknown name gives null.
            manager.FindRule = n => n == rule.name ? rule : null;
            manager.gameRule = rule;
        }
        return (host, manager, rule);
    }

    [Fact]
    public void Offline_room_is_created_and_joined_locally_loads_the_arena_and_gives_the_master_its_player()
    {
        var (host, manager, rule) = Setup();
        using var _ = host;
        var events = new List<string>();
        using (host.Enter())
        {
            SimpleRoomNetworkManager.onJoinedLobby += () => events.Add("lobby");
            SimpleRoomNetworkManager.onJoinedRoom += () => events.Add("room");
            manager.PlayOffline();
            manager.CreateRoom();
        }
        // Joining, loading the arena and making the player are given ten frames to finish before
        // anything is checked.
        host.Run(10, 1f / 60f);

        Assert.Equal(new[] { "lobby", "room" }, events);
        var session = NetworkSession.For(host);
        Assert.True(session.InRoom && session.IsMasterClient);
        Assert.Equal("test", session.RoomProperties["G"]);
        Assert.Equal("Arena", session.RoomProperties["S"]);
        Assert.True(session.RoomProperties.ContainsKey("P"));
        // Setup sets no roomName, and the room then has no R key at all.
        Assert.False(session.RoomProperties.ContainsKey("R"));
        Assert.Equal("Arena", host.Scenes.ActiveScene?.Name);
        Assert.True(manager.startUpdateGameRule);
        Assert.Equal(false, session.RoomProperties["rEND"]);
        var player = Assert.Single(host.FindAll<PlayerMarker>());
        Assert.Equal(new Vector3(4, 0, 6), player.Transform.Position);
    }

    [Fact]
    public void Leaving_an_offline_room_ends_offline_play_and_returns_to_the_menu()
    {
        var (host, manager, rule) = Setup();
        using var _ = host;
        var disconnected = 0;
        using (host.Enter())
        {
            SimpleRoomNetworkManager.onDisconnected += () => disconnected++;
            manager.PlayOffline();
            manager.CreateRoom();
        }
        // The arena and player must exist before LeaveRoom, or the checks for the menu and for no
        // players would prove little.
        host.Run(10, 1f / 60f);
        using (host.Enter()) manager.LeaveRoom();
        host.Run(3, 1f / 60f);

        Assert.Equal(1, disconnected);
        Assert.Equal("Menu", host.Scenes.ActiveScene?.Name);
        Assert.False(NetworkSession.For(host).InRoom);
        Assert.Empty(host.FindAll<PlayerMarker>());
    }

    [Fact]
    public void Disconnect_during_offline_play_only_raises_the_event()
    {
        var (host, manager, _) = Setup();
        using var __ = host;
        var disconnected = 0;
        using var ___ = host.Enter();
        SimpleRoomNetworkManager.onDisconnected += () => disconnected++;
        manager.PlayOffline();
        // No room was created here, so the event has to come from ending offline mode, and it
        // comes exactly once.
        manager.Disconnect();
        Assert.Equal(1, disconnected);
        Assert.False(NetworkSession.For(host).OfflineMode);
    }
}
