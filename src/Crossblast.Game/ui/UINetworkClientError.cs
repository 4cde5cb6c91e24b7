using Crossblast.Engine;
using Crossblast.Engine.Ui;
using Crossblast.Game.Network;
using Crossblast.Game.Platform;
using Crossblast.Networking;

namespace Crossblast.Game.Ui;

/// <summary>Shows connection and room-creation failures in its message dialog; one per host, kept across scene loads.</summary>
public sealed class UINetworkClientError : Component
{
    public const string Title = "Warning";

    private static readonly HostLocal<UINetworkClientError?> singleton = new();

    public UIMessageDialog? messageDialog;

    public static UINetworkClientError? Singleton => singleton.Value is { IsDestroyed: false } live ? live : null;

    /// <summary>Makes the host's error reporter with a dialog on a canvas of its own (or returns the existing one).</summary>
    public static UINetworkClientError Create(GameHost host)
    {
        if (Singleton is { } existing) return existing;
        var canvas = Canvas.Create(host, "NetworkClientError", sortOrder: 90);
        return canvas.GameObject.AddComponent(new UINetworkClientError { messageDialog = UIMessageDialog.Create(canvas) });
    }

    protected override void Awake()
    {
        if (!LongLived.KeepFirst(singleton, this)) return;
        SimpleRoomNetworkManager.onConnectionError += OnConnectionError;
        SimpleRoomNetworkManager.onRoomConnectError += OnRoomConnectError;
    }

    protected override void OnDestroy()
    {
        if (singleton.Value != this) return;
        singleton.Value = null;
        SimpleRoomNetworkManager.onConnectionError -= OnConnectionError;
        SimpleRoomNetworkManager.onRoomConnectError -= OnRoomConnectError;
    }

    /// <summary>Shown when the seat in a running room could not be taken back after a drop.</summary>
    public const string LOST_ROOM_MESSAGE = "Lost connection to the room.";

    /// <summary>The cause's name, then one plain line on what happened and what to try; a room lost after a drop says only that.</summary>
    public void OnConnectionError(DisconnectCause cause)
    {
        var client = NetworkSession.For(Host).Client;
        messageDialog?.Show(client.RoomLost ? LOST_ROOM_MESSAGE + "\nCheck your network and play again." : cause + "\n" + Explain(cause, client.ServerEndpoint), Title);
    }

    /// <summary>What a connection failure means for the player and what to try, naming <paramref name="server"/> (HOST:PORT) when known.</summary>
    public static string Explain(DisconnectCause cause, string? server)
    {
        var at = server is null ? "the server" : "the server at " + server;
        return cause switch
        {
            DisconnectCause.ExceptionOnConnect => $"Could not reach {at}. Is it running?",
            DisconnectCause.DisconnectByServerUserLimit or DisconnectCause.MaxCcuReached => $"{Capital(at)} is full. Try again in a while.",
            DisconnectCause.DisconnectByServerTimeout or DisconnectCause.DisconnectByClientTimeout =>
                $"The connection to {at} was lost. Check your network and connect again.",
            DisconnectCause.DisconnectByServerLogic => $"{Capital(at)} closed the connection. Connect again.",
            DisconnectCause.InvalidAuthentication => $"{Capital(at)} does not accept this version of the game. Update it or choose another server.",
            DisconnectCause.InvalidRegion => "No server is set up for that region. Choose another region.",
            DisconnectCause.SecurityExceptionOnConnect => $"This computer blocked the connection to {at}. Check its firewall.",
            DisconnectCause.AuthenticationTicketExpired => "Your session on the server ran out. Connect again.",
            _ => "The connection failed. Connect again.",
        };
    }

    private static string Capital(string s) => char.ToUpperInvariant(s[0]) + s[1..];

    public void OnRoomConnectError(object[] codeAndMessage)
    {
        var code = codeAndMessage.Length > 0 ? codeAndMessage[0] : null;
        var message = codeAndMessage.Length > 1 ? codeAndMessage[1] : null;
        messageDialog?.Show(message + "\n(" + code + ")", Title);
    }
}
