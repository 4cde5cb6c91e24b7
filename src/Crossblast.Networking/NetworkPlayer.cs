namespace Crossblast.Networking;

/// <summary>A player in the current room.</summary>
public sealed class NetworkPlayer
{
    private readonly NetworkRoom room;

    internal NetworkPlayer(NetworkRoom room, int actorNumber, string nickName, bool isLocal)
    {
        this.room = room;
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
    }

    /// <summary>The player's number in the room, from 1, never reused in that room.</summary>
    public int ActorNumber { get; }

    /// <summary>The player's nickname; only its own peer changes it.</summary>
    public string NickName { get; internal set; }

    /// <summary>True for the player of this peer.</summary>
    public bool IsLocal { get; }

    /// <summary>True while this player's connection is down and the relay holds its seat for it to come back.</summary>
    public bool IsAway { get; internal set; }

    /// <summary>True once this player took its seat back after a drop: an entry of it is then a return, not a newcomer.</summary>
    public bool Returned { get; internal set; }

    /// <summary>True while this player is the room's master client.</summary>
    public bool IsMasterClient => room.MasterClientActor == ActorNumber;

    /// <inheritdoc />
    public override string ToString() => $"#{ActorNumber} {NickName}";
}
