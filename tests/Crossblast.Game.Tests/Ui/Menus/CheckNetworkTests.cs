/*
 * Checks that CheckNetwork sets its children's active flags from the connection state at the
 * moment its group is enabled. Offline mode serves as the connection, so no relay is needed.
 */
using Crossblast.Engine;
using Crossblast.Game.Platform;
using Crossblast.Game.Ui;

namespace Crossblast.Game.Tests.Ui.Menus;

public sealed class CheckNetworkTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Children_follow_the_connection_each_time_the_group_is_enabled(bool connected)
    {
        using var host = new GameHost(new GameHostOptions { Seed = 3 });
        using var scope = host.Enter();
        var session = new NetworkSession(host);
        var group = host.CreateObject("connected only");
        // The group is off while it is put together, so the component first acts when the test
        // enables it.
        group.SetActive(false);
        var first = host.CreateObject("first");
        first.Transform.SetParent(group.Transform, keepWorldPlacement: false);
        var second = host.CreateObject("second");
        second.Transform.SetParent(group.Transform, keepWorldPlacement: false);
        // Starting opposite to the expected state means the second child must really be switched
        // in both cases.
        second.SetActive(!connected);
        group.AddComponent<CheckNetwork>();

        session.OfflineMode = connected;
        group.SetActive(true);
        // ActiveSelf reads each child's own flag, which the group's state does not hide.
        Assert.Equal([connected, connected], new[] { first.ActiveSelf, second.ActiveSelf });

        // A change while the group stays enabled waits for the next enabling.
        session.OfflineMode = !connected;
        Assert.Equal(connected, first.ActiveSelf);
        group.SetActive(false);
        group.SetActive(true);
        Assert.Equal([!connected, !connected], new[] { first.ActiveSelf, second.ActiveSelf });
    }
}
