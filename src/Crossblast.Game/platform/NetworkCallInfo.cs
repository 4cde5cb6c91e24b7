using Crossblast.Networking;

namespace Crossblast.Game.Platform;

/// <summary>Who sent a remote call and on which view; a handler may take it as its last parameter.</summary>
public readonly record struct NetworkCallInfo(int SenderActor, NetworkPlayer? Sender, NetworkView View);
