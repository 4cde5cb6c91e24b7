using Crossblast.Networking;

namespace Crossblast.Relay;

/// <summary>
/// What relaying a state in a room reads, frozen when the room last changed: its players with their numbers, its master,
/// and who controls each live view. A room drops its route on any change to these and makes a new one when next asked,
/// under the relay's gate; the I/O loops read a route without it, so they relay states side by side.
/// </summary>
internal sealed class RoomRoute
{
    private readonly RelayPeer[] players;
    private readonly int[] actors;
    private readonly Dictionary<int, int> views;

    public RoomRoute(RelayRoom room)
    {
        players = room.Players.Values.ToArray();
        actors = room.Players.Keys.ToArray();
        views = new Dictionary<int, int>(room.Views);
        MasterActor = room.MasterActor;
    }

    public int MasterActor { get; }

    /// <summary>The players, in the order of their numbers.</summary>
    public ReadOnlySpan<RelayPeer> Players => players;

    /// <summary>The number of <paramref name="peer"/> in the room, or 0 when it was not in it as the route was made.</summary>
    public int ActorOf(RelayPeer peer)
    {
        for (var i = 0; i < players.Length; i++)
            if (players[i] == peer) return actors[i];
        return 0;
    }

    /// <summary>
    /// Who may send the state of <paramref name="viewId"/>: its owner, the master for a room object or a scene view
    /// (ids below one actor's block), or -1 for a view of an actor's block that is not live.
    /// </summary>
    public int ControllerOf(int viewId) => views.TryGetValue(viewId, out var owner)
        ? owner == 0 ? MasterActor : owner
        : viewId < ViewIds.PerActor ? MasterActor : -1;
}
