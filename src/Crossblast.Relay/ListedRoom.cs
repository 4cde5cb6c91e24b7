using Crossblast.Networking;

namespace Crossblast.Relay;

/// <summary>A room as the room directory knows it: its lobby, what the lobby shows, whether it is listed, and the node (host and UDP port) that hosts it.</summary>
public sealed record ListedRoom(string Lobby, RoomInfo Room, bool Visible, string Host, int Port);
