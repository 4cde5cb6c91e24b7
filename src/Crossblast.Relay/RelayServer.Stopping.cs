using Crossblast.Networking;

namespace Crossblast.Relay;

// Stopping: every client is disconnected with a reason; with the rejoin key kept, the players in rooms are first told
// that a relay started again takes their seats back, and answer, and their disconnection says it again, so that a
// word lost or late on the way cannot turn a restart into a kick.
public sealed partial class RelayServer
{
    private readonly HashSet<int> stopUnheard = new();
    private bool stopped;

    // A relay started again with the same key verifies the tokens of this one's players.
    private bool SeatsOutliveStop => settings.RejoinKeyFile is not null && settings.RejoinWindow > 0;

    /// <summary>
    /// Tells the players in rooms that the relay is stopping, when a relay started again with its key takes their seats
    /// back; true when any was told. <see cref="DisconnectAll"/> should wait until they answer (<see cref="StopUnheard"/>),
    /// as a disconnection overtakes what is still on its way.
    /// </summary>
    public bool AnnounceStop()
    {
        if (!SeatsOutliveStop) return false;
        foreach (var p in peers.Values)
        {
            if (p.Room is null) continue;
            Send(p, new RelayStoppingMessage());
            stopUnheard.Add(p.Id);
        }
        return stopUnheard.Count > 0;
    }

    /// <summary>Players told that the relay stops that are still connected and have not answered.</summary>
    public int StopUnheard => stopUnheard.Count(peers.ContainsKey);

    /// <summary>
    /// Disconnects every client with <paramref name="cause"/>, as when the relay stops, the word that it stops going
    /// with each disconnection when a relay started again takes the seats back; a client connecting later is sent off
    /// the same way.
    /// </summary>
    public void DisconnectAll(DisconnectCause cause)
    {
        stopped = true;
        if (!peers.IsEmpty) log($"relay stopping: disconnecting {peers.Count} clients");
        // The rooms go with the relay: nobody is told of the others leaving, as each player's copy of its room is
        // what a relay started again makes it from.
        foreach (var p in peers.Values) p.Room = null;
        rooms.Clear();
        roomsHoldingSeats.Clear();
        foreach (var p in peers.Values.ToArray())
        {
            Remove(p);
            SendOff(p.Id, cause);
        }
    }

    // True when the relay has stopped and the new peer was sent off: it comes back to the relay started again.
    private bool SentOffWhenStopped(int peer)
    {
        if (stopped) SendOff(peer, DisconnectCause.DisconnectByServerLogic);
        return stopped;
    }

    private void SendOff(int peer, DisconnectCause cause) =>
        Transport.Disconnect(peer, cause, SeatsOutliveStop ? writer.Encode(new RelayStoppingMessage()) : default);

    private void OnStoppingHeard(RelayPeer p) => stopUnheard.Remove(p.Id);
}
