namespace Crossblast.Game.Platform;

/// <summary>A game hosted here: the address others type to join it, and the port this game itself joins on.</summary>
public sealed record HostedGame(string Address, int Port)
{
    /// <summary>HOST:PORT for the others.</summary>
    public string Endpoint => $"{Address}:{Port}";
}
