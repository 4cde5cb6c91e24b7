using Crossblast.Engine;
using Crossblast.Game.Platform;

namespace Crossblast.Game.Ui;

/// <summary>Shows its panel over the match while the room's connection is being made again, and hides it once the seat is back.</summary>
public sealed class UIReconnecting : Component
{
    public const string MESSAGE = "Reconnecting...";

    public GameObject? reconnectingUi;

    private NetworkSession? session;

    protected override void Awake() => session = NetworkSession.For(Host);

    protected override void Update()
    {
        var away = session?.Client.IsReconnecting ?? false;
        if (reconnectingUi is { } ui && ui.ActiveSelf != away) ui.SetActive(away);
    }
}
