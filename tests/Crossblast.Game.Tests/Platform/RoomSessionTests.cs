/*
 * Tests rooms shared by several hosts through the relay: listing and joining, properties, call
 * targets, object lifetime, late joiners, change of master and level loading. The usual course is
 * to fill a room with the fixture, act on one host, pump so that the relay delivers, and compare
 * what the other hosts hold. What is asserted before the pump is the sender's immediate effect;
 * what is asserted after it has been through the relay. Actor numbers follow join order, so a is 1
 * and master, b is 2 and c is 3.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Game.Platform;
using Crossblast.Networking;
using static Crossblast.Game.Tests.Platform.RoomFixture;

namespace Crossblast.Game.Tests.Platform;

public sealed class RoomSessionTests
{
    [Fact]
    public void Rooms_are_created_with_a_made_up_name_listed_joined_by_name_and_the_failures_carry_their_codes()
    {
        using var f = new RoomFixture();
        f.Connect(f.A, f.B, f.C);
        var failures = new List<string>();
        S(f.C).JoinRandomFailed += (code, _) => failures.Add($"random {code}");
        S(f.C).JoinRoomFailed += (code, _) => failures.Add($"join {code}");

        // No room exists yet, which makes this the first of the two NoRoomAvailable failures.
        S(f.C).JoinRandomRoom();
        f.Pump();
        // Of the lobby keys only R has a value, so the list shows R alone. G is not a lobby key:
        // it stays out of the list, but b reads it once inside the room.
        S(f.A).CreateRoom("", new RoomOptions
        {
            MaxPlayers = 2,
            CustomProperties = new Dictionary<string, object?> { ["R"] = "Come and die", ["G"] = "rule" },
            LobbyKeys = ["R", "P", "S"],
        });
        f.Pump();

        var listed = Assert.Single(S(f.B).Client.RoomList);
        var name = S(f.A).CurrentRoom!.Name;
        Assert.False(string.IsNullOrEmpty(name));
        Assert.Equal((name, 1, 2), (listed.Name, listed.PlayerCount, listed.MaxPlayers));
        Assert.Equal(new[] { "R" }, listed.CustomProperties.Keys);

        S(f.B).JoinRoom(name);
        f.Pump();
        // The room now holds two of two. A random join finds no room with space and reports
        // NoRoomAvailable, while a join by name to the same room reports RoomFull.
        S(f.C).JoinRandomRoom();
        f.Pump();
        S(f.C).JoinRoom(name);
        f.Pump();
        S(f.C).JoinRoom("no such room");
        f.Pump();

        Assert.Equal(new[]
        {
            $"random {RoomErrorCode.NoRoomAvailable}", $"random {RoomErrorCode.NoRoomAvailable}",
            $"join {RoomErrorCode.RoomFull}", $"join {RoomErrorCode.RoomNotFound}",
        }, failures);
        // Failed joins leave the session in the lobby, where it still gets list updates: the count
        // seen by c has gone from 1 to 2.
        Assert.True(S(f.C).InLobby);
        Assert.Equal(new[] { (1, "a", true), (2, "b", false) }, S(f.B).PlayerList.Select(p => (p.ActorNumber, p.NickName, p.IsMasterClient)));
        Assert.Equal("rule", S(f.B).RoomProperties["G"]);
        Assert.Equal(2, Assert.Single(S(f.C).Client.RoomList).PlayerCount);
    }

    [Fact]
    public void Master_property_writes_reach_every_peer_others_are_refused_at_the_sender_and_nicknames_are_seen_by_all()
    {
        using var f = new RoomFixture();
        f.RoomOf(f.A, f.B, f.C);
        var seen = new List<string>();
        S(f.C).RoomPropertiesChanged += c => seen.Add(string.Join(",", c.Select(kv => $"{kv.Key}={kv.Value}")));

        S(f.A).SetRoomProperties(new Dictionary<string, object?> { ["rMT"] = 300, ["rEND"] = false });
        S(f.A).SetRoomProperties(new Dictionary<string, object?> { ["rTCD"] = 12.5f });
        // Refused on b itself, before anything is sent, so rEND is still false on every host after
        // the pump.
        Assert.Throws<InvalidOperationException>(() => S(f.B).SetRoomProperties(new Dictionary<string, object?> { ["rEND"] = true }));
        S(f.B).NickName = "bee";
        f.Pump();

        foreach (var h in f.Hosts)
        {
            // The casts unbox, so they fail unless the values arrive with their exact types: int,
            // bool and float.
            Assert.Equal((300, false, 12.5f), ((int)S(h).RoomProperties["rMT"]!, (bool)S(h).RoomProperties["rEND"]!, (float)S(h).RoomProperties["rTCD"]!));
            Assert.Equal("bee", S(h).CurrentRoom!.GetPlayer(2)!.NickName);
        }
        // Two writes sent in the same frame arrive as two events in order, not merged into one.
        Assert.Equal(new[] { "rMT=300,rEND=False", "rTCD=12.5" }, seen);
    }

    public static TheoryData<RpcTarget, string, string> Targets => new()
    {
        // target, peers that run it before the send returns, peers that have run it after delivery
        { RpcTarget.All, "b", "a,b,c" },
        { RpcTarget.Others, "", "a,c" },
        { RpcTarget.MasterClient, "", "a" },
        { RpcTarget.AllBuffered, "b", "a,b,c" },
        { RpcTarget.OthersBuffered, "", "a,c" },
        { RpcTarget.AllViaServer, "", "a,b,c" },
        { RpcTarget.AllBufferedViaServer, "", "a,b,c" },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Every_call_target_reaches_its_peers_once_stamped_with_the_real_sender(RpcTarget target, string atOnce, string afterDelivery)
    {
        using var f = new RoomFixture();
        f.RoomOf(f.A, f.B, f.C);
        NetworkView view;
        using (f.B.Enter()) view = S(f.B).Instantiate("Box", Vector3.Zero, Quaternion.Identity).GetComponent<NetworkView>()!;
        // Lets the object appear on a and c first, so that the call finds its view there.
        f.Pump();

        view.RPC("Ping", target, 7);
        // Names come out in host order, so the text can be compared directly with "a,b,c". A host
        // without the view or without calls is left out.
        string Ran() => string.Join(",", f.Hosts.Where(h => CallsOn(h, view.ViewId).Count > 0).Select(h => h.Name));
        // The sender is b and the master is a. Only All and AllBuffered run on b within the send;
        // the ViaServer targets reach b after the round trip, together with the others.
        Assert.Equal(atOnce, Ran());
        f.Pump();

        Assert.Equal(afterDelivery, Ran());
        // Comparing whole lists also catches a second delivery, which would add another entry.
        Assert.All(f.Hosts.Where(h => CallsOn(h, view.ViewId).Count > 0), h => Assert.Equal(new[] { "Ping 7 from 2" }, CallsOn(h, view.ViewId)));
    }

    [Fact]
    public void A_call_to_one_player_reaches_only_that_player_and_calls_from_one_sender_keep_their_order_across_targets()
    {
        using var f = new RoomFixture();
        f.RoomOf(f.A, f.B, f.C);
        NetworkView view;
        using (f.B.Enter()) view = S(f.B).Instantiate("Box", Vector3.Zero, Quaternion.Identity).GetComponent<NetworkView>()!;
        f.Pump();

        view.RPC("Ping", S(f.B).CurrentRoom!.GetPlayer(3)!, 1);
        view.RPC("Ping", RpcTarget.MasterClient, 2);
        // Even numbers go to Others and odd ones to AllViaServer, so two kinds of target are
        // interleaved from one sender. Peers a and c receive both kinds and must see 3 to 40
        // without a swap.
        for (var i = 3; i <= 40; i++) view.RPC("Ping", i % 2 == 0 ? RpcTarget.Others : RpcTarget.AllViaServer, i);
        f.Pump();

        // Range(3, 38) is 3 to 40. The leading 2 is the call to the master, and c has 1 instead,
        // the call made to player 3 alone.
        var expectedOnA = new[] { 2 }.Concat(Enumerable.Range(3, 38)).Select(i => $"Ping {i} from 2");
        var expectedOnC = new[] { 1 }.Concat(Enumerable.Range(3, 38)).Select(i => $"Ping {i} from 2");
        Assert.Equal(expectedOnA, CallsOn(f.A, view.ViewId));
        Assert.Equal(expectedOnC, CallsOn(f.C, view.ViewId));
        // The sender is not among Others, so b runs just the odd numbers, 3 to 39, as they come
        // back from the relay.
        Assert.Equal(Enumerable.Range(3, 38).Where(i => i % 2 == 1).Select(i => $"Ping {i} from 2"), CallsOn(f.B, view.ViewId));
    }

    [Fact]
    public void Instantiated_objects_appear_on_every_peer_with_one_view_id_and_only_their_controller_destroys_them()
    {
        using var f = new RoomFixture();
        f.RoomOf(f.A, f.B, f.C);
        GameObject mine, room;
        using (f.B.Enter()) mine = S(f.B).Instantiate("Box", new Vector3(2, 0, 3), Quaternion.Identity, data: [5]);
        using (f.A.Enter()) room = S(f.A).InstantiateRoomObject("Box", Vector3.One, Quaternion.Identity);
        // Room objects may be created by the master only; c is refused with an exception on its
        // own side.
        Assert.Throws<InvalidOperationException>(() => S(f.C).InstantiateRoomObject("Box", Vector3.One, Quaternion.Identity));
        f.Pump();
        var id = mine.GetComponent<NetworkView>()!.ViewId;
        var roomId = room.GetComponent<NetworkView>()!.ViewId;

        foreach (var h in f.Hosts)
        {
            var v = Box(h, id);
            // Owner, position and creation data are the same on each host; IsMine is the part that
            // differs, true on b alone.
            Assert.Equal((2, new Vector3(2, 0, 3), 5, h == f.B), (v.OwnerActorNumber, v.Transform.Position, (int)v.InstantiationData![0]!, v.IsMine));
            Assert.Equal(h == f.A, Box(h, roomId).IsMine);
        }
        // Being master gives a no right over an object b owns, and b has none over the room's
        // object. Both attempts return false instead of throwing, and the room object is still
        // found everywhere at the end.
        Assert.False(S(f.A).Destroy(Box(f.A, id)));
        Assert.False(S(f.B).Destroy(Box(f.B, roomId)));
        Assert.True(S(f.B).Destroy(mine));
        f.Pump();

        Assert.All(f.Hosts, h => Assert.Null(S(h).Find(id)));
        Assert.All(f.Hosts, h => Assert.NotNull(S(h).Find(roomId)));
    }

    [Fact]
    public void A_late_joiner_gets_the_live_objects_and_their_buffered_calls_in_the_order_sent_and_nothing_of_destroyed_ones()
    {
        using var f = new RoomFixture();
        f.RoomOf(f.A, f.B);
        NetworkView keep, gone;
        using (f.B.Enter())
        {
            keep = S(f.B).Instantiate("Box", Vector3.Zero, Quaternion.Identity).GetComponent<NetworkView>()!;
            gone = S(f.B).Instantiate("Box", Vector3.Zero, Quaternion.Identity).GetComponent<NetworkView>()!;
        }
        // Call 2 goes to All without buffering, so it is the one c misses: c replays 1, 3 and 4,
        // while a, present from the start, has all four. Call 100 is buffered too, but on an
        // object destroyed before c joins.
        keep.RPC("Ping", RpcTarget.AllBuffered, 1);
        gone.RPC("Ping", RpcTarget.AllBuffered, 100);
        keep.RPC("Ping", RpcTarget.All, 2);
        keep.RPC("Ping", RpcTarget.OthersBuffered, 3);
        keep.RPC("Ping", RpcTarget.AllBufferedViaServer, 4);
        f.Pump();
        S(f.B).Destroy(gone);
        // The destroy has to reach the relay before c joins, or c would still be given the object.
        f.Pump();

        S(f.C).Connect("relay", 5055);
        f.Pump();
        S(f.C).JoinRoom(S(f.A).CurrentRoom!.Name);
        f.Pump();

        Assert.Equal(new[] { "Ping 1 from 2", "Ping 3 from 2", "Ping 4 from 2" }, CallsOn(f.C, keep.ViewId));
        Assert.Null(S(f.C).Find(gone.ViewId));
        Assert.Equal(new[] { "Ping 1 from 2", "Ping 2 from 2", "Ping 3 from 2", "Ping 4 from 2" }, CallsOn(f.A, keep.ViewId));
    }

    [Fact]
    public void When_the_master_leaves_its_objects_go_room_objects_stay_and_the_lowest_remaining_player_becomes_master()
    {
        using var f = new RoomFixture();
        f.RoomOf(f.A, f.B, f.C);
        int own, room, bees;
        using (f.A.Enter())
        {
            own = S(f.A).Instantiate("Box", Vector3.Zero, Quaternion.Identity).GetComponent<NetworkView>()!.ViewId;
            room = S(f.A).InstantiateRoomObject("Box", Vector3.Zero, Quaternion.Identity).GetComponent<NetworkView>()!.ViewId;
        }
        using (f.B.Enter()) bees = S(f.B).Instantiate("Box", Vector3.Zero, Quaternion.Identity).GetComponent<NetworkView>()!.ViewId;
        f.Pump();
        var switched = new List<string>();
        // Hosts are stepped in order, so b reports the switch before c. Each should hear of it
        // once, naming player 2, the lowest number left.
        foreach (var h in new[] { f.B, f.C }) S(h).MasterClientSwitched += p => switched.Add($"{h.Name}:{p.ActorNumber}");

        S(f.A).LeaveRoom();
        f.Pump();

        Assert.Equal(new[] { "b:2", "c:2" }, switched);
        Assert.True(S(f.A).InLobby);
        // The host that left must also drop the objects created in the room, its own and those of
        // others.
        Assert.DoesNotContain(S(f.A).Views.Keys, id => id >= ViewIds.PerActor);
        foreach (var h in new[] { f.B, f.C })
        {
            Assert.Null(S(h).Find(own));
            Assert.NotNull(S(h).Find(bees));
            // Control of the room object passes to the new master without the object being created
            // again.
            Assert.Equal(h == f.B, Box(h, room).IsMine);
            Assert.Equal(new[] { 2, 3 }, S(h).PlayerList.Select(p => p.ActorNumber));
        }
        Assert.True(S(f.B).IsMasterClient);
        // Property writes are refused to anyone but the master, so this one arriving at c shows
        // that b really has the role.
        S(f.B).SetRoomProperties(new Dictionary<string, object?> { ["rEND"] = true });
        f.Pump();
        Assert.Equal(true, S(f.C).RoomProperties["rEND"]);
    }

    [Fact]
    public void Calls_and_creations_wait_while_the_level_loads_and_a_late_joiner_loads_the_room_level()
    {
        using var f = new RoomFixture();
        f.RoomOf(f.A, f.B);
        // Keeps b loading for 20 frames while a is already in the level, which opens the gap the
        // test needs.
        f.B.Scenes.AsyncLoadFrames = 20;

        S(f.A).LoadLevel("Arena");
        f.Pump(5);
        Assert.Equal("Arena", f.A.Scenes.ActiveScene!.Name);
        Assert.Equal("Menu", f.B.Scenes.ActiveScene!.Name);
        // View 1 is a brick of the Arena scene, which b does not have yet. Run on arrival, the
        // call would find no view.
        Box(f.A, 1).RPC("Ping", RpcTarget.Others, 5);
        int box;
        using (f.A.Enter()) box = S(f.A).Instantiate("Box", Vector3.Zero, Quaternion.Identity).GetComponent<NetworkView>()!.ViewId;
        f.Pump(3);
        Assert.True(S(f.B).IsLoadingLevel);
        // Eight frames in, b is still loading and holds at least the call and the creation. The
        // box must not appear yet, since it would be made in the scene about to be replaced.
        Assert.True(S(f.B).Client.PendingIncoming >= 2);
        Assert.Null(S(f.B).Find(box));

        // Brings the total to 28 frames, past the 20 of the load, so the held messages have been
        // handled in the new scene.
        f.Pump(20);
        Assert.Equal("Arena", f.B.Scenes.ActiveScene!.Name);
        Assert.Equal(new[] { "Ping 5 from 1" }, CallsOn(f.B, 1));
        Assert.NotNull(S(f.B).Find(box));

        S(f.C).Connect("relay", 5055);
        f.Pump();
        S(f.C).JoinRoom(S(f.A).CurrentRoom!.Name);
        f.Pump(10);
        Assert.Equal("Arena", f.C.Scenes.ActiveScene!.Name);
        // The late joiner has to load the level before it creates the box; the other way round,
        // the scene change could take the box with it.
        Assert.False(Box(f.C, box).GameObject.IsDestroyed);
    }
}
