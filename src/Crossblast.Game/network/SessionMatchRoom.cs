/*
 * Adapts the network session to IMatchRoom, so match code reads room state, sends manager calls
 * and spawns objects without touching the session. State is read from the session at each call,
 * not kept here. Requests that cannot be met are dropped or answered with null or false.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Game.Platform;
using Crossblast.Networking;

namespace Crossblast.Game.Network;

/// <summary>The match layer's view of the room, over the host's network session and the manager's own view.</summary>
public sealed class SessionMatchRoom(NetworkSession session, NetworkView managerView) : IMatchRoom
{
    public bool InRoom => session.InRoom;
    public bool IsMasterClient => session.IsMasterClient;
    public bool IsOffline => session.OfflineMode;
    public int LocalPlayerId => session.LocalPlayer?.ActorNumber ?? 0;
    public int MasterClientId => session.CurrentRoom?.MasterClientActor ?? 0;
    /// <summary>
    /// Offline play uses the host's unscaled time in place of the relay's, so times are comparable
    /// only within one mode.
    /// </summary>
    public double Clock => session.OfflineMode ? managerView.Host.Time.UnscaledTime : session.Client.RelayTime;

    public bool TryGetProperty(string key, out object? value) => session.RoomProperties.TryGetValue(key, out value);

    public void SetProperties(IReadOnlyDictionary<string, object?> properties)
    {
        // A call from a peer that is not the master does nothing and reports nothing.
        if (session.InRoom && session.IsMasterClient) session.SetRoomProperties(properties);
    }

    public void SendManagerCall(string call, MatchCallTarget target, int playerId, object?[] args)
    {
        if (!session.InRoom) return;
        if (target == MatchCallTarget.Player)
        {
            // The player may have left already; the call is then dropped, not sent to everyone.
            if (session.CurrentRoom?.GetPlayer(playerId) is { } player) managerView.RPC(call, player, args);
            return;
        }
        managerView.RPC(call, RpcTarget.All, args);
    }

    public GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, bool roomObject)
    {
        // An unknown template gives null before the session is asked to create anything.
        if (!session.InRoom || !managerView.Host.Templates.Has(template)) return null;
        return roomObject
            ? session.InstantiateRoomObject(template, position, rotation)
            : session.Instantiate(template, position, rotation);
    }

    public bool DestroyView(int viewId) => session.Find(viewId) is { } view && session.Destroy(view);

    public void Leave()
    {
        // Offline play ends by disconnecting the session, while an online leave asks only to leave
        // the room.
        if (session.OfflineMode) session.Disconnect();
        else session.LeaveRoom();
    }
}
