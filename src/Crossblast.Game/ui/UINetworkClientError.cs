using Crossblast.Engine;
using Crossblast.Engine.Ui;
using Crossblast.Game.Network;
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

    public void OnConnectionError(DisconnectCause cause) => messageDialog?.Show(cause.ToString(), Title);

    public void OnRoomConnectError(object[] codeAndMessage)
    {
        var code = codeAndMessage.Length > 0 ? codeAndMessage[0] : null;
        var message = codeAndMessage.Length > 1 ? codeAndMessage[1] : null;
        messageDialog?.Show(message + "\n(" + code + ")", Title);
    }
}
