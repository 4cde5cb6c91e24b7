namespace Crossblast.Game.Platform;

/// <summary>Who may send a remote call, judged on the view the call is for.</summary>
public enum NetworkCallSenders
{
    /// <summary>Any player of the room; the handler judges the call itself.</summary>
    Anyone,

    /// <summary>The player that was the master client when it sent the call (updates and results).</summary>
    Master,

    /// <summary>The view's controller: its owning player, or the master for a room or scene view such as a bot (requests).</summary>
    Owner,

    /// <summary>The view's controller or the master client.</summary>
    OwnerOrMaster,
}
