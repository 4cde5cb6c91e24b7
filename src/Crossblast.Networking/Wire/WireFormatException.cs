namespace Crossblast.Networking;

/// <summary>Bytes that do not form a valid message: truncated, over a limit, or with an unknown tag.</summary>
public sealed class WireFormatException(string message) : Exception(message);
