namespace Crossblast.Networking;

/// <summary>A game found on the local network: where to connect and what it plays.</summary>
public sealed record LanGame(string Name, string Address, int Port, string Map, int Players)
{
    /// <summary>HOST:PORT, as typed into the self-hosted address field.</summary>
    public string Endpoint => $"{Address}:{Port}";
}
