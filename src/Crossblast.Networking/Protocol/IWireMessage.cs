namespace Crossblast.Networking;

/// <summary>A message between client and relay: its type byte and the encoding and decoding of its body (the bytes after that type byte).</summary>
public interface IWireMessage<TSelf> where TSelf : struct, IWireMessage<TSelf>
{
    /// <summary>The message's first byte.</summary>
    static abstract MessageType Type { get; }

    /// <summary>Writes the body.</summary>
    void WriteBody(WireWriter writer);

    /// <summary>Reads a body, every length checked against <see cref="WireLimits"/>; throws <see cref="WireFormatException"/>.</summary>
    static abstract TSelf ReadBody(WireReader reader);
}
