/*
 * Checks that a network call runs only when its sender has the right its handler declares.
 * RoomFixture joins three hosts in one room, and a "Box" with a CallRecorder is created by the
 * player B or for the room. One host then sends a call, the fixture is pumped, and the recorded
 * calls and captured log lines are compared on the hosts. The view id links the copies of the box
 * on the different hosts.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Game.Platform;
using Crossblast.Networking;
using static Crossblast.Game.Tests.Platform.RoomFixture;

namespace Crossblast.Game.Tests.Platform;

public sealed class CallRightsTests
{
    // A is the master; B owns the "player" box; the "room" box belongs to the room, as a bot does.
    public static TheoryData<string, string, string, bool> Senders => new()
    {
        { "MasterOnly", "player", "a", true },
        { "MasterOnly", "player", "b", false },      // an owner forging an update only the master may send
        { "OwnerOnly", "player", "b", true },
        { "OwnerOnly", "player", "a", false },       // even the master may not request for another's character
        { "OwnerOnly", "player", "c", false },
        { "OwnerOnly", "room", "a", true },          // the master speaks for the room's objects
        { "OwnerOnly", "room", "b", false },         // a player forging a bot's request
        { "OwnerOrMaster", "player", "a", true },
        { "OwnerOrMaster", "player", "b", true },
        { "OwnerOrMaster", "player", "c", false },   // a third player detonating another's bombs
        { "OwnerOrMaster", "room", "c", false },
    };

    [Theory]
    [MemberData(nameof(Senders))]
    public void A_call_runs_only_for_the_senders_its_handler_declares_and_a_refusal_is_logged_on_every_peer(string call, string box, string sender, bool runs)
    {
        using var f = new RoomFixture();
        // The logs are captured before the room is joined, so each host's list holds its lines
        // from the start.
        var logs = f.Hosts.ToDictionary(h => h, Capture);
        f.RoomOf(f.A, f.B, f.C);
        int viewId;
        // The master creates the room's box and B creates its own, which decides who counts as
        // owner. Each call is made with the acting host entered.
        if (box == "room") using (f.A.Enter()) viewId = S(f.A).InstantiateRoomObject("Box", Vector3.Zero, Quaternion.Identity).GetComponent<NetworkView>()!.ViewId;
        else using (f.B.Enter()) viewId = S(f.B).Instantiate("Box", Vector3.Zero, Quaternion.Identity).GetComponent<NetworkView>()!.ViewId;
        // Without this pump the other hosts would not yet have the box that the call addresses.
        f.Pump();
        var from = f.Hosts.Single(h => h.Name == sender);
        var actor = S(from).LocalPlayer!.ActorNumber;

        // The call goes to all peers by way of the server, so the sender's own copy is judged too.
        // The loop below relies on that: it expects the same outcome on the sending host.
        using (from.Enter()) Box(from, viewId).RPC(call, RpcTarget.AllViaServer, 7);
        f.Pump();

        foreach (var host in f.Hosts)
        {
            // A permitted call leaves one recorded line and no refusal; a forbidden one leaves no
            // recorded line and exactly one refusal.
            Assert.Equal(runs ? [$"{call} 7 from {actor}"] : Array.Empty<string>(), CallsOn(host, viewId));
            Assert.Equal(runs ? 0 : 1, logs[host].Count(l => l.Contains($"dropped '{call}' from player {actor}, who may not send it")));
        }
    }

    [Fact]
    public void A_refusal_is_logged_once_per_call_and_sender_however_often_it_is_sent()
    {
        using var f = new RoomFixture();
        var log = Capture(f.A);
        f.RoomOf(f.A, f.B, f.C);
        int viewId;
        using (f.B.Enter()) viewId = S(f.B).Instantiate("Box", Vector3.Zero, Quaternion.Identity).GetComponent<NetworkView>()!.ViewId;
        f.Pump();

        // B and C each send MasterOnly three times, six calls that leave two log lines, one per
        // sender. The Ping after them must still run, so a refusal does not silence the sender's
        // other calls.
        foreach (var forger in new[] { f.B, f.C })
        {
            using var _ = forger.Enter();
            for (var i = 0; i < 3; i++) Box(forger, viewId).RPC("MasterOnly", RpcTarget.All, i);
            Box(forger, viewId).RPC("Ping", RpcTarget.All, 1);
        }
        using (f.C.Enter()) Box(f.C, viewId).RPC("OwnerOnly", RpcTarget.All, 1);
        f.Pump();

        var refusals = log.Where(l => l.Contains("who may not send it")).ToArray();
        // Two refusals of MasterOnly and one of OwnerOnly: a sender already refused for one call
        // is logged again for another.
        Assert.Equal(3, refusals.Length);
        Assert.Single(refusals, l => l.Contains("'MasterOnly' from player 2"));
        Assert.Single(refusals, l => l.Contains("'MasterOnly' from player 3"));
        Assert.Single(refusals, l => l.Contains("'OwnerOnly' from player 3"));
        Assert.Equal(["Ping 1 from 2", "Ping 1 from 3"], CallsOn(f.A, viewId));
    }

    /// <summary>
    /// Returns the list that the sink keeps filling, so the caller can read it after later pumps.
    /// </summary>
    private static List<string> Capture(GameHost host)
    {
        var lines = new List<string>();
        host.Log.AddSink((_, line) => lines.Add(line));
        return lines;
    }
}
