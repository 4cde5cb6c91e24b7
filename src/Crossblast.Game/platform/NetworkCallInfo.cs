using Crossblast.Networking;

namespace Crossblast.Game.Platform;

/// <summary>
/// Who sent a remote call and on which view; a handler may take it as its last parameter. <see cref="SentByMaster"/>
/// tells whether the sender was the master client when it sent the call, which stays true for a buffered call
/// replayed after that master left.
/// </summary>
public readonly record struct NetworkCallInfo(int SenderActor, NetworkPlayer? Sender, NetworkView View, bool SentByMaster)
{
    /// <summary>True when the sender controls <see cref="View"/>: its owner, or the master for a room or scene view.</summary>
    public bool SentByController => View is { IsRoomObject: false, IsSceneView: false } v ? SenderActor == v.OwnerActorNumber : SentByMaster;

    /// <summary>True when the sender is one of <paramref name="senders"/>.</summary>
    public bool IsFrom(NetworkCallSenders senders) => senders switch
    {
        NetworkCallSenders.Anyone => true,
        NetworkCallSenders.Master => SentByMaster,
        NetworkCallSenders.Owner => SentByController,
        NetworkCallSenders.OwnerOrMaster => SentByController || SentByMaster,
        _ => false,
    };
}
