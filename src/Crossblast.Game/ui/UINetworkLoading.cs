/*
 * Shows a "joining" banner while the network manager reports that a lobby or room is being
 * entered. Create builds two inactive panels and hands them to the component, whose Awake
 * subscribes to the manager's events. From then on those events alone drive the panels: a joining
 * event shows one, the matching joined event hides it, and an error hides both. Awake and
 * OnDestroy must list the same event and handler pairs.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Ui;
using Crossblast.Game.Network;

namespace Crossblast.Game.Ui;

/// <summary>The indicators shown while the lobby or a room is being joined; one per host, kept across scene loads.</summary>
public sealed class UINetworkLoading : Component
{
    private static readonly HostLocal<UINetworkLoading?> singleton = new();

    public GameObject? joiningLobbyObject;
    public GameObject? joiningRoomObject;

    public static UINetworkLoading? Singleton => singleton.Value is { IsDestroyed: false } live ? live : null;

    /// <summary>Makes the host's indicators on a canvas of their own (or returns the existing ones).</summary>
    public static UINetworkLoading Create(GameHost host)
    {
        if (Singleton is { } existing) return existing;
        var canvas = Canvas.Create(host, "NetworkLoading", sortOrder: 80);
        // Both panels take the same place near the bottom of the canvas and start inactive until
        // an event shows them.
        GameObject Indicator(string name, string text)
        {
            var panel = Canvas.Add<Panel>(canvas, name);
            panel.Place(new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(360f, 50f));
            panel.Shape = ImageShape.Rounded;
            panel.BlocksPointer = false;
            var label = MenuWidgets.Text(panel, "Text", text, new Vector2(0f, 10f), new Vector2(360f, 30f), 24f, TextAlign.Center);
            label.Color = MenuWidgets.Accent;
            panel.GameObject.SetActive(false);
            return panel.GameObject;
        }
        return canvas.GameObject.AddComponent(new UINetworkLoading
        {
            joiningLobbyObject = Indicator("JoiningLobby", "Joining lobby..."),
            joiningRoomObject = Indicator("JoiningRoom", "Joining room..."),
        });
    }

    protected override void Awake()
    {
        // A component that is not the one kept stops here, so each event has one subscriber per
        // host.
        if (!LongLived.KeepFirst(singleton, this)) return;
        SimpleRoomNetworkManager.onJoiningLobby += OnJoiningLobby;
        SimpleRoomNetworkManager.onJoiningRoom += OnJoiningRoom;
        // Creating a room ends in joining it, so it shares the room indicator and is hidden by the
        // same joined event.
        SimpleRoomNetworkManager.onCreateRoom += OnJoiningRoom;
        SimpleRoomNetworkManager.onJoinedLobby += OnJoinedLobby;
        SimpleRoomNetworkManager.onJoinedRoom += OnJoinedRoom;
        SimpleRoomNetworkManager.onConnectionError += OnConnectionError;
        SimpleRoomNetworkManager.onRoomConnectError += OnRoomConnectError;
    }

    protected override void OnDestroy()
    {
        // Only the registered component subscribed, so a surplus one must neither empty the slot
        // nor unsubscribe.
        if (singleton.Value != this) return;
        singleton.Value = null;
        // The events belong to the manager's type, not to an instance; a handler left attached
        // would keep this component reachable and be called after its destruction.
        SimpleRoomNetworkManager.onJoiningLobby -= OnJoiningLobby;
        SimpleRoomNetworkManager.onJoiningRoom -= OnJoiningRoom;
        SimpleRoomNetworkManager.onCreateRoom -= OnJoiningRoom;
        SimpleRoomNetworkManager.onJoinedLobby -= OnJoinedLobby;
        SimpleRoomNetworkManager.onJoinedRoom -= OnJoinedRoom;
        SimpleRoomNetworkManager.onConnectionError -= OnConnectionError;
        SimpleRoomNetworkManager.onRoomConnectError -= OnRoomConnectError;
    }

    private void OnJoiningLobby() => joiningLobbyObject?.SetActive(true);

    private void OnJoiningRoom() => joiningRoomObject?.SetActive(true);

    private void OnJoinedLobby() => joiningLobbyObject?.SetActive(false);

    private void OnJoinedRoom() => joiningRoomObject?.SetActive(false);

    private void OnConnectionError(Crossblast.Networking.DisconnectCause cause) => HideBoth();

    private void OnRoomConnectError(object[] codeAndMessage) => HideBoth();

    /// <summary>
    /// An error does not say which indicator is showing, so both are hidden; hiding an inactive one
    /// changes nothing.
    /// </summary>
    private void HideBoth()
    {
        joiningLobbyObject?.SetActive(false);
        joiningRoomObject?.SetActive(false);
    }
}
