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
    /// <summary>When the connection was made, for the greeting deadline.</summary>
    public double ConnectedAt { get; init; }

    /// <summary>Messages it may still send at once; refilled at the relay's rate up to its burst.</summary>
    public double Tokens { get; set; }

    /// <summary>When <see cref="Tokens"/> was last refilled.</summary>
    public double TokensAt { get; set; }

    public override string ToString() => Room is null ? $"peer {Id}" : $"peer {Id} (#{Actor} in '{Room.Name}')";
}
