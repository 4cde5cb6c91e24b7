namespace Crossblast.Game.Network;

/// <summary>One room of the lobby list.</summary>
public sealed class NetworkDiscoveryData
{
    public string name = "";
    public string roomName = "";
    public string playerName = "";
    public string sceneName = "";
    public int numPlayers;
    public int maxPlayers;
}
