namespace Crossblast.Game.Platform;

/// <summary>State of the last remote-configuration fetch.</summary>
public enum RemoteFetchStatus
{
    Success = 0,
    Failure = 1,
    Pending = 2,
}
