namespace Crossblast.Game.Platform;

/// <summary>Why the last fetch failed: an answer that is not a configuration, the server asking to wait, or any other error.</summary>
public enum RemoteFetchFailureReason
{
    Invalid = 0,
    Throttled = 1,
    Error = 2,
}
