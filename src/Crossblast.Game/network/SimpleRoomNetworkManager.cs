using System.Numerics;
using Crossblast.Engine;

namespace Crossblast.Game.Network;

/// <summary>
/// The one persistent object that ties the game to its room: the room's custom property keys, the start points of
/// the arena, the joining-player handling and the events through which the screens follow what happens.
/// </summary>
public abstract class SimpleRoomNetworkManager : Component
{
    public const int UNIQUE_VIEW_ID = 999;
    public const string CUSTOM_ROOM_ROOM_NAME = "R";
    public const string CUSTOM_ROOM_PLAYER_NAME = "P";
    public const string CUSTOM_ROOM_SCENE_NAME = "S";
    public const string CUSTOM_ROOM_LIST_BOT = "LB";

    private static readonly HostLocal<SimpleRoomNetworkManager?> Instance = new();

    public bool isLog;
    public string offlineScene = "";
    public string onlineScene = "";
    public string playerTemplate = "";
    public string gameVersion = "1";
    public string masterAddress = "127.0.0.1";
    public int masterPort = 5055;
    public int sendRate = 20;
    public int sendRateOnSerialize = 10;
    public byte maxConnections = 4;
    public string roomName = "";
    public SceneLoadOperation? LoadSceneAsyncOp;
    public SimpleRoomStartPoint[] StartPoints = Array.Empty<SimpleRoomStartPoint>();
    public bool isConnectOffline;

    public static SimpleRoomNetworkManager? Singleton => Instance.Value is { IsDestroyed: false } m ? m : null;

    /// <summary>The room this peer is in, as the match layer sees it; null outside a room.</summary>
    public IMatchRoom? Room { get; set; }

    protected bool IsMasterClient => Room is { InRoom: true, IsMasterClient: true };

    protected override void Awake()
    {
        if (Singleton is not null && Singleton != this)
        {
            GameObject.Destroy();
            return;
        }
        Instance.Value = this;
        GameObject.DontDestroyOnLoad();
        StartPoints = Array.Empty<SimpleRoomStartPoint>();
    }

    /// <summary>Collects the start points of the scene that is present now.</summary>
    public void CollectStartPoints() => StartPoints = Host.FindAll<SimpleRoomStartPoint>().ToArray();

    public bool RandomStartPoint(out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        var alive = StartPoints.Where(p => !p.IsDestroyed && p.GameObject.Scene is { IsLoaded: true }).ToArray();
        if (alive.Length == 0) return false;
        var chosen = alive[Host.Random.Next(alive.Length)];
        position = chosen.Transform.Position;
        rotation = chosen.Transform.Rotation;
        return true;
    }

    /// <summary>The arena scene is ready on this peer; the match manager takes up the rule here.</summary>
    public virtual void OnOnlineSceneChanged() { }

    /// <summary>Lets the oldest bot of the room make way for a joining player.</summary>
    public abstract void RemoveBot();

    /// <summary>Creates the local player's object at a start point.</summary>
    public virtual void RpcAddPlayer()
    {
        RandomStartPoint(out var position, out var rotation);
        Room?.Instantiate(playerTemplate, position, rotation, roomObject: false);
    }

    /// <summary>Leaves the room; the menu scene follows from the room-left event.</summary>
    public virtual void LeaveRoom() => Room?.Leave();

    /// <summary>A player entered the room (or the master itself, once its arena is ready).</summary>
    public virtual void OnPlayerEnteredRoom(int playerId)
    {
        Log($"player {playerId} joined the room");
        if (!IsMasterClient) return;
        Room!.SendManagerCall("RpcAddPlayer", MatchCallTarget.Player, playerId, Array.Empty<object?>());
        RemoveBot();
    }

    protected void Log(string line)
    {
        if (isLog) Host.Log.Debug(line);
    }
}
