namespace Crossblast.Game.Platform;

/// <summary>
/// A relay the game runs inside its own process so others can join it, the same relay as the standalone one;
/// the front-end provides it, and stops it (telling its players) when the game ends.
/// </summary>
public interface IGameHosting
{
    /// <summary>The game being hosted, or null.</summary>
    HostedGame? Current { get; }

    /// <summary>Starts hosting on UDP <paramref name="port"/> under <paramref name="name"/> (kept when already hosting there); throws <see cref="InvalidOperationException"/> with a plain message when the port is taken.</summary>
    HostedGame Start(int port, string name);

    /// <summary>The UDP port LAN discovery is asked and answered on.</summary>
    int DiscoveryPort { get; }
}
