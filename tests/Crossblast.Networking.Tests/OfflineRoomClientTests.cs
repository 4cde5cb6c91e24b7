/*
 * Joins a room in offline mode, sends one call to each of three targets and checks that all three
 * are raised without any polling, each marked as sent by the master.
 */
namespace Crossblast.Networking.Tests;

public sealed class OfflineRoomClientTests
{
    [Fact]
    public void Offline_every_call_that_runs_at_once_counts_as_from_the_master()
    {
        var client = new RoomClient(new RoomClientSettings()) { OfflineMode = true };
        var calls = new List<RemoteCall>();
        client.CallReceived += calls.Add;
        client.JoinRandomRoom();
        foreach (var target in new[] { RpcTarget.All, RpcTarget.MasterClient, RpcTarget.AllBufferedViaServer })
            client.SendCall(5, "Set", target, 0, [target.ToString()]);
        Assert.Equal(3, calls.Count);
        Assert.All(calls, x => Assert.True(x.SentByMaster));
    }
}
