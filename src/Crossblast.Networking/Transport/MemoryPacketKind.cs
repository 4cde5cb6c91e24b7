namespace Crossblast.Networking;

/// <summary>Kinds of <see cref="MemoryPacket"/>.</summary>
internal enum MemoryPacketKind { Connect, Accept, Data, Close }
