namespace Crossblast.Game.Platform;

/// <summary>Whether the remote-configuration client can run: 0 when it can.</summary>
public enum RemoteDependencyStatus
{
    Available = 0,
    UnavailableNoAddress = 1,
    UnavailableBadAddress = 2,
}
