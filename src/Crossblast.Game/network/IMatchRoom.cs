using System.Numerics;
using Crossblast.Engine;

namespace Crossblast.Game.Network;

/// <summary>The room as the match layer sees it: who is master and the room's custom properties.</summary>
public interface IMatchRoom
{
    /// <summary>True while the local peer is in a room.</summary>
    bool InRoom { get; }

    /// <summary>True when the local peer is the room's master client.</summary>
    bool IsMasterClient { get; }

    /// <summary>True in offline play, where the room is local and calls run at once.</summary>
    bool IsOffline { get; }

    /// <summary>The room's clock in seconds, one for every peer: the relay's online, the host's unscaled time offline.</summary>
    double Clock { get; }

    /// <summary>The room's custom property <paramref name="key"/>, if the room holds it.</summary>
    bool TryGetProperty(string key, out object? value);

    /// <summary>One property update: replaces the keys given and leaves the others; the local copy holds them at once.</summary>
    void SetProperties(IReadOnlyDictionary<string, object?> properties);

    /// <summary>The local player's actor number.</summary>
    int LocalPlayerId { get; }

    /// <summary>The master client's actor number.</summary>
    int MasterClientId { get; }

    /// <summary>
    /// Sends a call of the manager's own view; a call to all runs at once on the sender too.
    /// <paramref name="playerId"/> is used only for <see cref="MatchCallTarget.Player"/>.
    /// </summary>
    void SendManagerCall(string call, MatchCallTarget target, int playerId, object?[] args);

    /// <summary>Creates a networked object from a template, owned by the local player or by the room; null when it cannot be made.</summary>
    GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, bool roomObject);

    /// <summary>Destroys the networked object of view <paramref name="viewId"/> on every peer; false when no such view exists.</summary>
    bool DestroyView(int viewId);

    /// <summary>Leaves the room; offline this ends offline play, which closes the local room.</summary>
    void Leave();
}
