using Crossblast.Networking;

namespace Crossblast.Relay;

/// <summary>
/// States, the bulk of the traffic: relayed by the I/O loop that received them without the relay's gate when every
/// rule holds on the room's <see cref="RoomRoute"/> (the sender is a player of the room and controls the view, the
/// message is within its size and the sender's rate), and under the gate otherwise, which refuses, counts and
/// disconnects as for any other message.
/// </summary>
public sealed partial class RelayServer
{
    // Each loop's own: the ungated path runs on several threads at once.
    [ThreadStatic] private static WireReader? loopReader;
    [ThreadStatic] private static WireWriter? loopWriter;

    /// <inheritdoc />
    public bool TryUngated(int peer, ArraySegment<byte> data, Delivery delivery)
    {
        if (delivery != Delivery.UnreliableSequenced || data.Count is 0 or > WireLimits.MaxMessageBytes || data[0] != (byte)MessageType.State) return false;
        if (!peers.TryGetValue(peer, out var p) || p.Room?.CurrentRoute is not { } route) return false;
        var actor = route.ActorOf(p);
        if (actor == 0) return false;
        // The bucket is only ever touched on the sender's loop: what this path does not relay, the gated one takes again from the same count.
        var now = clock();
        var tokens = TokensLeft(p, now);
        if (tokens < 0) return false;
        var r = loopReader ??= new WireReader();
        r.Reset(data);
        r.ReadByte();
        int viewId;
        try
        {
            viewId = WireProtocol.Decode<StateMessage>(r).ViewId;
        }
        catch (WireFormatException)
        {
            return false;
        }
        if (route.ControllerOf(viewId) != actor) return false;
        p.Tokens = tokens;
        p.TokensAt = now;
        Relay(route, p, actor, data.AsSpan(1), loopWriter ??= new WireWriter(1024));
        return true;
    }

    // A token bucket: bursts (a master's state for newcomers) pass, a sustained flood does not. The count after this message.
    private double TokensLeft(RelayPeer p, double now) =>
        Math.Min(settings.MaxMessageBurst, p.Tokens + (now - p.TokensAt) * settings.MaxMessagesPerSecond) - 1;

    private void OnState(RelayPeer p, WireReader r)
    {
        var from = r.Position;
        var viewId = WireProtocol.Decode<StateMessage>(r).ViewId;
        if (p.Room is not { } room) return;
        var route = room.Route;
        if (route.ControllerOf(viewId) is var controller && controller != p.Actor)
        {
            // States go unreliable and overtake a creation being resent (or follow a destruction): a view of the
            // sender's own block that is not live (or, for the master of a room made again, one it announces again
            // under an old number) is nothing wrong, and nobody would take its state.
            if (controller == -1 && (ViewIds.ActorOf(viewId) == p.Actor || (room.Recreated && room.MasterActor == p.Actor && ViewIds.ActorOf(viewId) < room.NextActor)))
            {
                Count("state_not_live");
                return;
            }
            Refuse(p, "not_controller", $"state of view {viewId}, which it does not control");
            return;
        }
        Relay(route, p, p.Actor, r.Array.AsSpan(from, r.Position - from), writer);
    }

    private void Relay(RoomRoute route, RelayPeer sender, int actor, ReadOnlySpan<byte> body, WireWriter into)
    {
        var message = StateFromMessage.Stamp(into, actor, body);
        foreach (var player in route.Players)
            if (player != sender) Transport.Send(player.Id, message, Delivery.UnreliableSequenced);
    }
}
