/*
 * Checks that SentByMaster records the sender's role at the time of sending, not at delivery.
 * Master A and player B send calls, A leaves so that B becomes master, and a third client then
 * joins and gets the buffered calls with their stamps unchanged.
 */
using Crossblast.Networking;

namespace Crossblast.Relay.Tests;

public sealed class CallStampTests
{
    /// <summary>
    /// Sorted by argument, because a sender's own copy runs at once while relayed ones come later,
    /// so arrival order differs between clients.
    /// </summary>
    private static (string, bool)[] Seen(IEnumerable<RemoteCall> calls) =>
        calls.Select(c => ((string)c.Args[0]!, c.SentByMaster)).OrderBy(c => c.Item1).ToArray();

    [Fact]
    public void A_call_carries_whether_its_sender_was_master_when_sent_and_keeps_it_when_replayed_after_a_handover()
    {
        var f = new MemoryRelayFixture();
        const int sceneView = 5;
        const int viewOfB = 200001;
        f.B.SendInstantiate(new ViewSpawn(viewOfB, "Box", default, default, 0, false, 2, null));
        f.A.SendCall(sceneView, "Set", RpcTarget.AllBuffered, 0, ["a"]);
        f.B.SendCall(viewOfB, "Set", RpcTarget.AllBuffered, 0, ["b"]);
        // Neither buffered nor sent to others, so it shows up on A but not in the replay.
        f.B.SendCall(sceneView, "Set", RpcTarget.MasterClient, 0, ["b to master"]);
        f.Pump();
        // The copies that ran at once on their senders are stamped alike.
        Assert.Equal([("a", true), ("b", false), ("b to master", false)], Seen(f.CallsOnA));
        Assert.Equal([("a", true), ("b", false)], Seen(f.CallsOnB));

        f.A.LeaveRoom();
        f.Pump();
        Assert.True(f.B.IsMasterClient);
        var c = f.NewClient("c");
        var onC = new List<RemoteCall>();
        c.CallReceived += onC.Add;
        c.Connect("relay", 5055);
        for (var i = 0; i < 20 && !c.InLobby; i++) { f.Pump(1); c.Service(); }
        c.JoinRoom(f.B.CurrentRoom!.Name);
        for (var i = 0; i < 20 && onC.Count < 2; i++) { f.Pump(1); c.Service(); }

        Assert.Equal(["a", "b"], onC.Select(x => (string)x.Args[0]!));
        Assert.Equal([true, false], onC.Select(x => x.SentByMaster));
    }
}
