using System.Globalization;
using Crossblast.Engine;
using Crossblast.Engine.Ui;
using Crossblast.Game.Platform;

namespace Crossblast.Game.Ui;

/// <summary>
/// Shows its panel over the match while the room's connection is being made again, with the seconds left before
/// the seat is given up, and hides it once the seat is back.
/// </summary>
public sealed class UIReconnecting : Component
{
    public const string MESSAGE = "Reconnecting...";

    public GameObject? reconnectingUi;
    public Label? textSecondsLeft;

    private NetworkSession? session;

    protected override void Awake() => session = NetworkSession.For(Host);

    protected override void Update()
    {
        var left = session?.Client.ReconnectSecondsLeft;
        var away = left is not null;
        if (reconnectingUi is { } ui && ui.ActiveSelf != away) ui.SetActive(away);
        if (textSecondsLeft is { } text && left is { } seconds) text.Text = SecondsLeft(seconds);
    }

    /// <summary>The countdown line: whole seconds, rounded up, so that it reads 0 only when the time is up.</summary>
    public static string SecondsLeft(double seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{Math.Ceiling(Math.Max(0, seconds)):0} s left to rejoin");
}
