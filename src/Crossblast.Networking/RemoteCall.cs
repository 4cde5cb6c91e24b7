namespace Crossblast.Networking;

/// <summary>A remote call as its receiver sees it, stamped with the real sender and whether it was the master client when the relay took the call.</summary>
public readonly record struct RemoteCall(int SenderActor, bool SentByMaster, int ViewId, string Method, object?[] Args);
