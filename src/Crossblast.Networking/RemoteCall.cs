namespace Crossblast.Networking;

/// <summary>A remote call as its receiver sees it, stamped with the real sender.</summary>
public readonly record struct RemoteCall(int SenderActor, int ViewId, string Method, object?[] Args);
