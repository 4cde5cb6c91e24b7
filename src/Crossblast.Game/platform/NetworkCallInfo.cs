using Crossblast.Networking;

namespace Crossblast.Game.Platform;

/// <summary>
/// Who sent a remote call and on which view; a handler may take it as its last parameter. <see cref="SentByMaster"/>
/// tells whether the sender was the master client when it sent the call, which stays true for a buffered call
/// replayed after that master left.
/// </summary>
public readonly record struct NetworkCallInfo(int SenderActor, NetworkPlayer? Sender, NetworkView View, bool SentByMaster);
