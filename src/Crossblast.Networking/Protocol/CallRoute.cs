namespace Crossblast.Networking;

/// <summary>
/// Where a checked <see cref="CallMessage"/> goes, read without building its name and arguments: the offset of
/// the view id (the part the relay stamps) and of the call name.
/// </summary>
public readonly record struct CallRoute(RpcTarget Target, int TargetActor, int ViewId, int CallStart, int MethodStart)
{
    /// <summary>True for targets whose calls are kept for players who join later.</summary>
    public bool IsBuffered => Target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered or RpcTarget.AllBufferedViaServer;
}
