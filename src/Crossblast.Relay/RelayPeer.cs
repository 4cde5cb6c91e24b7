namespace Crossblast.Relay;

/// <summary>One connected client as the relay knows it.</summary>
internal sealed class RelayPeer(int id)
{
    public int Id { get; } = id;
    public bool Greeted { get; set; }
    public string Lobby { get; set; } = "";
    public string NickName { get; set; } = "";
    public bool InLobby { get; set; }
    public RelayRoom? Room { get; set; }
    public int Actor { get; set; }
    public double WindowStart { get; set; }
    public int WindowCount { get; set; }

    public override string ToString() => Room is null ? $"peer {Id}" : $"peer {Id} (#{Actor} in '{Room.Name}')";
}
