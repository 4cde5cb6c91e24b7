using System.Numerics;
using Crossblast.Networking;

namespace Crossblast.Bench;

/// <summary>
/// A headless peer for the soak: in its room it owns one view, sends a numbered reliable call to the others five
/// times a second and a state ten times a second, and counts the numbered calls of each other peer that never came.
/// </summary>
internal sealed class SoakPeer
{
    private const double CallInterval = 0.2;
    private const double StateInterval = 0.1;
    private readonly Dictionary<int, int> lastSeen = new();
    private readonly byte[] state = new byte[48];
    private int sent;
    private double nextCall;
    private double nextState;
    private bool leaving;
    private bool creates;
    private double nextEnter;

    public SoakPeer(int index, string room, int port, bool creates = false)
    {
        Index = index;
        Room = room;
        this.creates = creates;
        Client = new RoomClient(new RoomClientSettings { TransportFactory = () => new LiteNetClientTransport(disconnectTimeoutMs: 3000), SendRate = 100, AutoJoinLobby = false })
        { NickName = $"soak{index}" };
        Client.CallReceived += OnCall;
        Client.JoinedRoom += () =>
        {
            // Numbers before this join were never meant for this peer.
            lastSeen.Clear();
            var actor = Client.LocalPlayer!.ActorNumber;
            Client.SendInstantiate(new ViewSpawn(ViewId, "SoakPeer", Vector3.Zero, Quaternion.Identity, 0, false, actor, null));
        };
        Client.Connect("127.0.0.1", port);
    }

    public int Index { get; }
    public string Room { get; }
    public RoomClient Client { get; }

    /// <summary>Numbered calls of other peers that a later number overtook.</summary>
    public long Lost { get; private set; }

    /// <summary>Numbered calls received.</summary>
    public long Received { get; private set; }

    public bool InRoom => Client.InRoom && !leaving;

    private int ViewId => Client.LocalPlayer!.ActorNumber * ViewIds.PerActor + 1;

    public void Leave()
    {
        // Nothing is sent after the leave request: a call the relay gets after it would be dropped and read as lost.
        leaving = true;
        Client.LeaveRoom();
    }

    /// <summary>Creates its room (the first time, for a creator) or joins it, at most twice a second, when it can.</summary>
    public void Enter(double now)
    {
        if (leaving || Client.InRoom || !Client.IsConnectedAndReady || now < nextEnter) return;
        nextEnter = now + 0.5;
        if (creates) Client.CreateRoom(Room, new RoomOptions { MaxPlayers = 8 });
        else Client.JoinRoom(Room);
        creates = false;
    }

    /// <summary>Ready to enter again once the relay confirmed the leave.</summary>
    public void Rejoin() => leaving = false;

    public void Tick(double now)
    {
        Client.Service();
        if (!InRoom) return;
        if (now >= nextCall)
        {
            nextCall = now + CallInterval;
            Client.SendCall(ViewId, "Seq", RpcTarget.Others, 0, [Index, ++sent]);
        }
        if (now >= nextState)
        {
            nextState = now + StateInterval;
            Client.SendState(ViewId, state);
        }
    }

    private void OnCall(RemoteCall call)
    {
        if (call.Method != "Seq" || call.Args is not [int from, int number]) return;
        Received++;
        if (lastSeen.TryGetValue(from, out var last) && number > last + 1) Lost += number - last - 1;
        lastSeen[from] = number;
    }
}
