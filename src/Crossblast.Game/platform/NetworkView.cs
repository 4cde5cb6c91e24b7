using Crossblast.Engine;
using Crossblast.Networking;

namespace Crossblast.Game.Platform;

/// <summary>
/// Makes an object networked: a view id unique in the room, an owner (0 for room and scene objects), remote calls
/// to handlers marked <see cref="NetworkCallAttribute"/> on the object's components, and the state stream of its
/// <see cref="INetworkObserved"/> components.
/// </summary>
public sealed class NetworkView : Component
{
    private int viewId;
    private bool registered;
    private bool awake;

    /// <summary>The view's id; a scene sets it for the objects it places, the same on every peer.</summary>
    public int ViewId
    {
        get => viewId;
        set
        {
            if (value == viewId) return;
            Unregister();
            viewId = value;
            if (awake) Register();
        }
    }

    /// <summary>Actor number of the owning player, 0 for a room or scene object.</summary>
    public int OwnerActorNumber { get; private set; }

    /// <summary>Actor number of the player that created the object through the network (0 for scene objects).</summary>
    public int CreatorActorNumber { get; private set; }

    /// <summary>True for a room object made through the network (owned by the room, controlled by the master).</summary>
    public bool IsRoomObject { get; private set; }

    /// <summary>True for a view the scene placed rather than one created through the network.</summary>
    public bool IsSceneView { get; private set; } = true;

    /// <summary>The network group it was created in.</summary>
    public byte Group { get; private set; }

    /// <summary>The data passed when it was created through the network, or null.</summary>
    public object?[]? InstantiationData { get; private set; }

    /// <summary>True when this peer controls the view: it owns it, or it is a room or scene view and this peer is master (or not in a room).</summary>
    public bool IsMine
    {
        get
        {
            var client = Session.Client;
            if (!client.InRoom && !client.IsReconnecting) return true;
            return OwnerActorNumber == 0 ? client.IsMasterClient : OwnerActorNumber == client.LocalPlayer!.ActorNumber;
        }
    }

    /// <summary>The owning player, or null for room and scene views or an owner no longer in the room.</summary>
    public NetworkPlayer? Owner => Session.Client.CurrentRoom?.GetPlayer(OwnerActorNumber);

    /// <summary>The session of this view's host.</summary>
    public NetworkSession Session => session ??= NetworkSession.For(Host);

    private NetworkSession? session;

    /// <summary>Calls <paramref name="method"/> on this view for <paramref name="target"/> (not <see cref="RpcTarget.Player"/>).</summary>
    public void RPC(string method, RpcTarget target, params object?[] args)
    {
        if (target == RpcTarget.Player) throw new ArgumentException("Name the player with the overload that takes one.", nameof(target));
        Session.SendCall(this, method, target, 0, args);
    }

    /// <summary>Calls <paramref name="method"/> on this view on one player's peer.</summary>
    public void RPC(string method, NetworkPlayer player, params object?[] args) =>
        Session.SendCall(this, method, RpcTarget.Player, player.ActorNumber, args);

    /// <summary>The template it was built from over the network, or empty for a scene view.</summary>
    public string Template { get; private set; } = "";

    internal void Setup(ViewSpawn spawn)
    {
        IsSceneView = false;
        Template = spawn.Template;
        IsRoomObject = spawn.IsRoomObject;
        OwnerActorNumber = spawn.OwnerActor;
        CreatorActorNumber = spawn.CreatorActor;
        Group = spawn.Group;
        InstantiationData = spawn.Data;
        ViewId = spawn.ViewId;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        awake = true;
        if (Session.TakePendingSpawn() is { } spawn) Setup(spawn);
        else if (viewId != 0) Register();
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Unregister();

    private void Register()
    {
        if (viewId == 0 || registered) return;
        Session.Register(this);
        registered = true;
    }

    private void Unregister()
    {
        if (!registered) return;
        Session.Unregister(this);
        registered = false;
    }
}
