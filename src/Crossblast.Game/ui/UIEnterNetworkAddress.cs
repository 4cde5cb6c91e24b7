/*
 * Builds and runs a small dialog that points the room manager at a chosen relay. Create lays out
 * the widgets and leaves them hidden, Show copies the manager's address and port into the fields,
 * and OnClickConnect writes the edited values back before it connects and hides. Without a manager
 * the dialog still opens, but Connect does nothing.
 */
using System.Globalization;
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Ui;
using Crossblast.Game.Network;

namespace Crossblast.Game.Ui;

/// <summary>Address and port of a self-hosted relay; connect goes there.</summary>
public sealed class UIEnterNetworkAddress : UIBase
{
    public InputField? inputAddress;
    public InputField? inputPort;

    /// <summary>Builds the hidden dialog under <paramref name="parent"/>, filled with the manager's current address.</summary>
    public static UIEnterNetworkAddress Create(Component parent)
    {
        var backdrop = MenuWidgets.Backdrop(parent, "EnterNetworkAddress");
        var box = MenuWidgets.CentredPanel(backdrop, "Box", new Vector2(480f, 260f));
        MenuWidgets.Text(box, "Title", "Self-hosted relay", new Vector2(20f, 14f), new Vector2(440f, 36f), 28f, TextAlign.Center);
        var address = MenuWidgets.LabelledField(box, "Address", "Address", new Vector2(30f, 70f), 420f, 120f);
        var port = MenuWidgets.LabelledField(box, "Port", "Port", new Vector2(30f, 120f), 420f, 120f);
        // The component is added before the buttons because their callbacks are its own methods;
        // hideOnAwake keeps the dialog closed until Show.
        var screen = backdrop.GameObject.AddComponent(new UIEnterNetworkAddress { hideOnAwake = true, inputAddress = address, inputPort = port });
        backdrop.DefaultButton = MenuWidgets.Button(box, "Connect", "Connect", new Vector2(250f, 190f), new Vector2(200f, 46f), screen.OnClickConnect);
        MenuWidgets.Button(box, "Cancel", "Cancel", new Vector2(30f, 190f), new Vector2(200f, 46f), screen.Hide);
        return screen;
    }

    public override void Show()
    {
        base.Show();
        if (SimpleRoomNetworkManager.Singleton is not { } manager) return;
        if (inputAddress is not null) inputAddress.Text = manager.masterAddress;
        if (inputPort is not null) inputPort.Text = manager.masterPort.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClickConnect()
    {
        if (SimpleRoomNetworkManager.Singleton is not { } manager || inputPort is null) return;
        // NumberStyles.None takes digits only, so an empty field, "-1" or " 80" is refused, as are
        // 0 and 65536; the dialog then stays open and the manager is unchanged.
        if (!int.TryParse(inputPort.Text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535) return;
        // With no address field the manager keeps the address it has.
        manager.masterAddress = inputAddress?.Text ?? manager.masterAddress;
        manager.masterPort = port;
        // A relay connection after offline play must not go on making offline rooms.
        manager.isConnectOffline = false;
        manager.ConnectToMaster();
        Hide();
    }
}
