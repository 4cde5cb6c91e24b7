/*
 * Exercises a session in offline mode on one host, with no relay and no shared clock. OfflineRoom
 * builds the host, hooks the session events and switches offline mode on, which connects and joins
 * a room before it returns. Tests that send calls then create an object from a template, send
 * through its NetworkView and read what the handlers recorded on that same object. Results are
 * asserted straight after the send, without stepping the host, so a call that waited for the next
 * frame would fail them. Only the tests that destroy objects step the host, to let the destruction
 * finish.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Game.Platform;
using Crossblast.Networking;

namespace Crossblast.Game.Tests.Platform;

public sealed class OfflineSessionTests
{
    /// <summary>
    /// Returns a host already in its local room, with the events raised on the way there. The
    /// caller owns the host and disposes it; the events list stays subscribed, so a test can go on
    /// adding to it.
    /// </summary>
    private static (GameHost Host, NetworkSession Session, List<string> Events) OfflineRoom()
    {
        var host = new GameHost(new GameHostOptions { Name = "solo" });
        CallRecorder.RegisterTemplate(host);
        var session = NetworkSession.For(host);
        var events = new List<string>();
        // Joining from inside the Connected handler takes the path a game would: no room exists
        // yet, so the random join creates one instead of failing.
        session.Connected += () =>
        {
            events.Add("connected");
            session.JoinRandomRoom();
        };
        session.CreatedRoom += () => events.Add("created");
        session.JoinedRoom += () => events.Add("joined");
        // Must come after the subscriptions. The setter raises Connected before it returns, and
        // the join nested in that handler raises the other two, so a later subscriber would miss
        // them.
        session.OfflineMode = true;
        return (host, session, events);
    }

    [Fact]
    public void Offline_mode_reports_connected_at_once_and_join_random_makes_a_local_room_with_the_local_peer_as_master()
    {
        var (host, session, events) = OfflineRoom();
        using var _ = host;
        // Nothing has stepped the host here, so the whole sequence has to come from the
        // OfflineMode setter alone.
        Assert.Equal(new[] { "connected", "created", "joined" }, events);
        Assert.True(session.InRoom);
        Assert.True(session.IsMasterClient);
        Assert.Single(session.PlayerList);
        Assert.Same(session.LocalPlayer, session.PlayerList[0]);
    }

    /// <summary>
    /// The only peer is also the master, so MasterClient reaches it as All does, and the ViaServer
    /// targets have no round trip to wait for. The two Others targets are left with nobody.
    /// </summary>
    [Theory]
    [InlineData(RpcTarget.All, true)]
    [InlineData(RpcTarget.AllBuffered, true)]
    [InlineData(RpcTarget.MasterClient, true)]
    [InlineData(RpcTarget.AllViaServer, true)]
    [InlineData(RpcTarget.AllBufferedViaServer, true)]
    [InlineData(RpcTarget.Others, false)]
    [InlineData(RpcTarget.OthersBuffered, false)]
    public void Offline_a_call_runs_before_the_send_returns_exactly_when_its_targets_include_the_local_peer(RpcTarget target, bool runs)
    {
        var (host, session, _) = OfflineRoom();
        using var __ = host;
        using var ___ = host.Enter();
        var box = session.Instantiate("Box", Vector3.Zero, Quaternion.Identity);
        var view = box.GetComponent<NetworkView>()!;
        var recorder = box.GetComponent<CallRecorder>()!;

        view.RPC("Ping", target, 7);

        // The 1 after "from" is the local player's actor number. For the Others targets the list
        // must be empty, not merely late.
        Assert.Equal(runs ? new[] { "Ping 7 from 1" } : [], recorder.Calls);
    }

    [Fact]
    public void A_call_to_the_local_player_runs_at_once_and_a_handler_taking_an_int_gets_the_sender()
    {
        var (host, session, _) = OfflineRoom();
        using var __ = host;
        using var ___ = host.Enter();
        var box = session.Instantiate("Box", Vector3.Zero, Quaternion.Identity);
        // No argument is passed, yet the handler's int is filled: the recorded 1 is the sender's
        // actor number, not something from the call.
        box.GetComponent<NetworkView>()!.RPC("Who", session.LocalPlayer!);
        Assert.Equal(new[] { "Who 1" }, box.GetComponent<CallRecorder>()!.Calls);
    }

    /// <summary>
    /// Each row is one complete argument list. Close relatives of these values are accepted
    /// elsewhere in this class: int but not long, int[] but not List&lt;int&gt;. In the last row
    /// the outer array is a kind that can be sent, and the plain object inside it is what gets
    /// refused, so the check has to look into nested arrays.
    /// </summary>
    public static TheoryData<object?[]> RefusedArguments => new()
    {
        new object?[] { 1.5m },
        new object?[] { 3L },
        new object?[] { new List<int> { 1 } },
        new object?[] { new object[] { new object() } },
    };

    [Theory]
    [MemberData(nameof(RefusedArguments))]
    public void Arguments_the_wire_cannot_carry_are_refused_at_the_sender_and_nothing_runs(object?[] args)
    {
        var (host, session, _) = OfflineRoom();
        using var __ = host;
        using var ___ = host.Enter();
        var box = session.Instantiate("Box", Vector3.Zero, Quaternion.Identity);
        // The array is passed as the call's argument list itself, not as one argument. Target All
        // would run the handler locally during the send, so the empty record below shows that the
        // check comes before any local run.
        var e = Assert.Throws<ArgumentException>(() => box.GetComponent<NetworkView>()!.RPC("Ping", RpcTarget.All, args));
        Assert.Contains("cannot be sent", e.Message);
        Assert.Empty(box.GetComponent<CallRecorder>()!.Calls);
    }

    [Fact]
    public void Every_argument_kind_reaches_the_handler_and_unmarked_or_mismatched_handlers_do_not_run()
    {
        var (host, session, _) = OfflineRoom();
        using var __ = host;
        using var ___ = host.Enter();
        var lines = new List<string>();
        host.Log.AddSink((_, line) => lines.Add(line));
        var box = session.Instantiate("Box", Vector3.Zero, Quaternion.Identity);
        var view = box.GetComponent<NetworkView>()!;
        var recorder = box.GetComponent<CallRecorder>()!;

        // One call with eight arguments of different kinds, the only one of the four sends here
        // that should reach its handler.
        view.RPC("Mixed", RpcTarget.All, 0.5f, true, "s", (byte)9, new Vector3(1, 2, 3), Quaternion.Identity, new[] { 4, 5 }, new object[] { "x" });
        view.RPC("NotMarked", RpcTarget.All);
        view.RPC("Ping", RpcTarget.All, "not an int");
        // Same call with null in place of the string. Unlike an argument of a kind that cannot be
        // sent, this does not throw at the sender; the handler is skipped and a line is logged.
        view.RPC("Mixed", RpcTarget.All, 0.5f, true, null, (byte)9, new Vector3(1, 2, 3), Quaternion.Identity, new[] { 4, 5 }, new object[] { "x" });

        Assert.Equal(new[] { "Mixed 0.5 True s 9 <1, 2, 3> 1 4,5 1:x" }, recorder.Calls);
        // Argument positions count from zero: 0.5 is 0, true is 1, so the null is argument 2.
        Assert.Contains(lines, l => l.Contains("'Mixed' argument 2 is null"));
        Assert.Contains(lines, l => l.Contains("handles 'NotMarked'"));
        Assert.Contains(lines, l => l.Contains("'Ping' argument 0 is String"));
    }

    [Fact]
    public void A_handler_that_throws_is_logged_with_its_error_and_the_calls_after_it_still_run()
    {
        var (host, session, _) = OfflineRoom();
        using var __ = host;
        using var ___ = host.Enter();
        var lines = new List<string>();
        host.Log.AddSink((_, line) => lines.Add(line));
        var box = session.Instantiate("Box", Vector3.Zero, Quaternion.Identity);
        var view = box.GetComponent<NetworkView>()!;

        // The handler runs inside this send, so an exception that was not caught on the way would
        // come out here and end the test before the Ping.
        view.RPC("Fails", RpcTarget.All, "fuse jammed");
        view.RPC("Ping", RpcTarget.All, 3);

        Assert.Contains(lines, l => l.Contains("'Fails' on 'Box' failed: System.InvalidOperationException: fuse jammed"));
        Assert.Equal(new[] { $"Ping 3 from {session.LocalPlayer!.ActorNumber}" }, box.GetComponent<CallRecorder>()!.Calls);
    }

    [Fact]
    public void Property_writes_hold_at_once_replace_only_the_keys_they_name_and_raise_the_event()
    {
        var (host, session, _) = OfflineRoom();
        using var __ = host;
        var changes = new List<string>();
        session.RoomPropertiesChanged += c => changes.Add(string.Join(",", c.Keys));

        // The second write names only rMT: R keeps "arena" while rMT goes from 300 to 120. The
        // event carries just the keys of its own write, hence "R,rMT" and then "rMT".
        session.SetRoomProperties(new Dictionary<string, object?> { ["R"] = "arena", ["rMT"] = 300 });
        session.SetRoomProperties(new Dictionary<string, object?> { ["rMT"] = 120 });

        Assert.Equal("arena", session.RoomProperties["R"]);
        Assert.Equal(120, session.RoomProperties["rMT"]);
        Assert.Equal(new[] { "R,rMT", "rMT" }, changes);
    }

    [Fact]
    public void A_destroyed_view_leaves_the_registry_at_once_and_calls_to_it_are_dropped_without_a_warning()
    {
        var (host, session, _) = OfflineRoom();
        using var __ = host;
        using var ___ = host.Enter();
        var lines = new List<(LogLevel Level, string Line)>();
        // The dropped call is reported at Debug level, so the minimum has to be lowered or the
        // line expected below would not reach the sink.
        host.Log.MinimumLevel = LogLevel.Debug;
        host.Log.AddSink((level, line) => lines.Add((level, line)));
        var box = session.Instantiate("Box", Vector3.Zero, Quaternion.Identity);
        var view = box.GetComponent<NetworkView>()!;
        // Taken before the destroy, since the lookup and the expected log line both need the id
        // afterwards.
        var id = view.ViewId;

        Assert.True(session.Destroy(box));
        // The registry entry is gone before any step, while the object itself is only checked as
        // destroyed after one. The call sent in between must find no view and be dropped.
        Assert.Null(session.Find(id));
        view.RPC("Ping", RpcTarget.All, 1);
        host.Step(0.02f);

        Assert.True(box.IsDestroyed);
        // A destroyed object may no longer give out its component, so a missing recorder counts as
        // no calls.
        Assert.Empty(box.GetComponent<CallRecorder>()?.Calls ?? []);
        Assert.Contains(lines, l => l.Level == LogLevel.Debug && l.Line.Contains($"view {id}, gone already"));
        Assert.DoesNotContain(lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Instantiated_views_get_distinct_ids_from_the_local_block_and_room_objects_are_owned_by_the_room()
    {
        var (host, session, _) = OfflineRoom();
        using var __ = host;
        using var ___ = host.Enter();
        var a = session.Instantiate("Box", Vector3.One, Quaternion.Identity, group: 2, data: ["x"]).GetComponent<NetworkView>()!;
        var b = session.InstantiateRoomObject("Box", Vector3.Zero, Quaternion.Identity).GetComponent<NetworkView>()!;

        Assert.NotEqual(a.ViewId, b.ViewId);
        // A view id tells which actor's block it came from; the local player is actor 1.
        Assert.Equal(1, ViewIds.ActorOf(a.ViewId));
        Assert.Equal((1, false, (byte)2, "x"), (a.OwnerActorNumber, a.IsRoomObject, a.Group, (string?)a.InstantiationData![0]));
        // A room object has owner 0, no player at all. It still counts as mine, because the local
        // player is the master and so controls it.
        Assert.Equal((0, true), (b.OwnerActorNumber, b.IsRoomObject));
        Assert.True(a.IsMine && b.IsMine);
        Assert.Equal(Vector3.One, a.Transform.Position);
        Assert.Throws<ArgumentException>(() => session.Instantiate("NoSuchTemplate", Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Leaving_offline_disconnects_and_destroys_the_networked_objects()
    {
        var (host, session, events) = OfflineRoom();
        using var __ = host;
        using var ___ = host.Enter();
        var box = session.Instantiate("Box", Vector3.Zero, Quaternion.Identity);
        session.LeftRoom += () => events.Add("left");
        session.Disconnected += cause => events.Add($"disconnected {cause}");

        // Leaving is reported before the disconnect, and offline mode is switched off along with
        // it. The step that follows lets the box's destruction complete.
        session.Disconnect();
        host.Step(0.02f);

        Assert.Equal(new[] { "connected", "created", "joined", "left", "disconnected DisconnectByClientLogic" }, events);
        Assert.False(session.OfflineMode);
        Assert.True(box.IsDestroyed);
    }

    /// <summary>
    /// Hidden is private to the base, so reflection over a derived type does not list it; the
    /// handler lookup has to visit the base type itself. Shared is virtual, and a lookup that
    /// visits both types can meet it twice.
    /// </summary>
    private class BaseHandlers : Component
    {
        public List<string> Calls { get; } = new();

        [NetworkCall(NetworkCallSenders.Anyone)]
        private void Hidden(int v) => Calls.Add($"base hidden {v}");

        [NetworkCall(NetworkCallSenders.Anyone)]
        protected virtual void Shared(int v) => Calls.Add($"base shared {v}");
    }

    /// <summary>
    /// The override carries no NetworkCall mark of its own; the one on the base method has to be
    /// enough for it to be called.
    /// </summary>
    private sealed class DerivedHandlers : BaseHandlers
    {
        protected override void Shared(int v) => Calls.Add($"derived shared {v}");
    }

    [Fact]
    public void Handlers_are_found_on_base_types_even_when_private_and_an_override_runs_once()
    {
        var (host, session, _) = OfflineRoom();
        using var __ = host;
        using var ___ = host.Enter();
        // The template needs a NetworkView to send through as well as the handlers; the view is
        // what the calls below are addressed to.
        host.Templates.Register("Derived", h =>
        {
            var go = h.CreateObject("Derived");
            go.AddComponent<NetworkView>();
            go.AddComponent<DerivedHandlers>();
            return go;
        });
        var go = session.Instantiate("Derived", Vector3.Zero, Quaternion.Identity);
        var view = go.GetComponent<NetworkView>()!;

        view.RPC("Hidden", RpcTarget.All, 1);
        view.RPC("Shared", RpcTarget.All, 2);

        // One entry per call: the override's body replaces the base one, and finding the method on
        // both types must not run it a second time.
        Assert.Equal(new[] { "base hidden 1", "derived shared 2" }, go.GetComponent<DerivedHandlers>()!.Calls);
    }
}
