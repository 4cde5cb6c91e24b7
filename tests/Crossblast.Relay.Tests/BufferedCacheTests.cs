/*
 * Checks what a latecomer receives from a room's buffer after the master has changed the level.
 * Client A buffers a call on a scene view and one on an object it created, loads a new level and
 * buffers another scene call. Client c then joins, and its event handlers record what is replayed.
 */
using System.Numerics;
using Crossblast.Networking;

namespace Crossblast.Relay.Tests;

public sealed class BufferedCacheTests
{
    [Fact]
    public void A_level_change_drops_the_buffered_calls_of_scene_views_and_keeps_those_of_networked_objects()
    {
        var f = new MemoryRelayFixture();
        const int sceneView = 5;
        var objectView = f.A.AllocateViewId();
        f.A.SendInstantiate(new ViewSpawn(objectView, "Thing", Vector3.Zero, Quaternion.Identity, 0, true, f.A.LocalPlayer!.ActorNumber, null));
        f.A.SendCall(sceneView, "Set", RpcTarget.AllBuffered, 0, ["old level"]);
        f.A.SendCall(objectView, "Set", RpcTarget.AllBuffered, 0, ["object"]);
        f.A.LoadLevel("Second");
        f.A.SendCall(sceneView, "Set", RpcTarget.AllBuffered, 0, ["new level"]);
        f.Pump();

        var c = f.NewClient("c");
        var onC = new List<RemoteCall>();
        var made = new List<int>();
        c.CallReceived += onC.Add;
        c.ViewInstantiated += s => made.Add(s.ViewId);
        c.Connect("relay", 5055);
        // Joining needs the lobby, which takes several exchanges to reach; the bound turns a hang
        // into a failed assertion.
        for (var i = 0; i < 20 && !c.InLobby; i++) { f.Pump(1); c.Service(); }
        c.JoinRoom(f.A.CurrentRoom!.Name);
        for (var i = 0; i < 20 && onC.Count < 2; i++) { f.Pump(1); c.Service(); }
        f.Pump();
        c.Service();

        Assert.Equal("Second", c.CurrentRoom!.Level);
        Assert.Equal([objectView], made);
        // Order counts too: the object's call was sent before the level change and must replay
        // first.
        Assert.Equal([(objectView, "object"), (sceneView, "new level")], onC.Select(x => (x.ViewId, (string)x.Args[0]!)));
    }
}
