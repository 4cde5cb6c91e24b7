namespace Crossblast.Networking;

/// <summary>Who receives a remote call.</summary>
public enum RpcTarget : byte
{
    /// <summary>Every peer; runs at once on the sender, the others get it through the server.</summary>
    All = 0,

    /// <summary>Every peer but the sender.</summary>
    Others = 1,

    /// <summary>The master client only; runs at once when the sender is the master.</summary>
    MasterClient = 2,

    /// <summary>As <see cref="All"/>, and kept by the server for players who join later.</summary>
    AllBuffered = 3,

    /// <summary>As <see cref="Others"/>, and kept by the server for players who join later.</summary>
    OthersBuffered = 4,

    /// <summary>Every peer, the sender included, all through the server so every peer runs it in the same order.</summary>
    AllViaServer = 5,

    /// <summary>As <see cref="AllViaServer"/>, and kept by the server for players who join later.</summary>
    AllBufferedViaServer = 6,

    /// <summary>One player, named by actor number.</summary>
    Player = 7,
}
