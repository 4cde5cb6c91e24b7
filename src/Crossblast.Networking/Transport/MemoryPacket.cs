namespace Crossblast.Networking;

/// <summary>What travels on a <see cref="MemoryNetwork"/>: data, or a connection event.</summary>
internal readonly record struct MemoryPacket(double Due, MemoryPacketKind Kind, byte[] Data, Delivery Delivery, DisconnectCause Cause = DisconnectCause.None);
