/*
 * Sends a relay malformed, unauthorised or excessive traffic and checks that the sender bears the
 * consequences while players A and B of the fixture carry on. Messages that an ordinary client
 * would not send are built with WireWriter and go out through the fixture's raw peer. Other tests
 * push ordinary clients to the limits on rate, buffer, properties and view ids. The relay's log
 * and refusal counts tell why something was dropped, and late joiners reveal what the room has
 * kept.
 */
using Crossblast.Networking;

namespace Crossblast.Relay.Tests;

public sealed class HostileClientTests
{
    /// <summary>
    /// Writes a well-formed Call, which the tests then damage or repeat. The default view lies in
    /// the block of actor 3, the number a raw peer gets when it joins after A and B.
    /// </summary>
    private static void Call(WireWriter w, RpcTarget target, int viewId = 300001)
    {
        w.WriteByte((byte)MessageType.Call);
        w.WriteByte((byte)target);
        w.WriteInt(0);
        w.WriteInt(viewId);
        w.WriteString("RpcServerPlantBomb");
        w.WriteValue(new object?[] { 1 });
    }

    public static TheoryData<string, bool, byte[], Delivery> Violations()
    {
        byte[] Build(Action<WireWriter> b)
        {
            var w = new WireWriter();
            b(w);
            return w.ToArray();
        }
        var call = Build(w => Call(w, RpcTarget.All));
        // One byte over the limit, with a valid type in front so that size is the only thing
        // wrong. The 16384 expected in the log is this limit written out, so the two must change
        // together.
        var oversized = new byte[WireLimits.MaxMessageBytes + 1];
        oversized[0] = (byte)MessageType.Call;
        // A row holds the text expected in the log, whether the peer greets and joins first, the
        // bytes and the delivery. The arguments are the last seven bytes of `call`: array tag 15,
        // count 1, int tag 1 and the four bytes of the int. So `call[..^7]` strips them to make
        // room for other arguments, while `call[..^3]` cuts the int short.
        return new TheoryData<string, bool, byte[], Delivery>
        {
            { "unknown message type 200", true, [200, 1, 2, 3], Delivery.ReliableOrdered },
            { "over 16384", true, oversized, Delivery.ReliableOrdered },
            { "malformed Call", true, call[..^3], Delivery.ReliableOrdered },
            { "unexpected bytes", true, [.. call, 0], Delivery.ReliableOrdered },
            { "Unknown call target", true, Build(w => Call(w, (RpcTarget)42)), Delivery.ReliableOrdered },
            { "must travel reliably", true, call, Delivery.UnreliableSequenced },
            { "before the greeting", false, call, Delivery.ReliableOrdered },
            { "a second greeting", true, Build(w => { w.WriteByte(1); w.WriteString("crossblast"); w.WriteString("1"); w.WriteString("x"); }), Delivery.ReliableOrdered },
            { "not valid UTF-8", true, [.. call[..^7], 15, 1, 4, 2, 0xC3, 0x28], Delivery.ReliableOrdered },
            // Arguments that are no array would make every receiver drop the call as unreadable.
            { "object array was expected", true, [.. call[..^7], 5, 9], Delivery.ReliableOrdered },
        };
    }

    [Theory]
    [MemberData(nameof(Violations))]
    public void A_bad_message_disconnects_its_sender_with_a_logged_reason_and_the_room_carries_on(string reason, bool greet, byte[] bytes, Delivery delivery)
    {
        var f = new MemoryRelayFixture();
        // One flag drives both steps, since a peer that has not greeted cannot join a room either.
        var raw = f.Raw(greet, join: greet);

        raw.Send(bytes, delivery);
        f.Pump();

        Assert.Equal(DisconnectCause.DisconnectByServerLogic, raw.Cause);
        Assert.Contains(f.Log, l => l.StartsWith("refused message", StringComparison.Ordinal) && l.Contains(reason) && l.EndsWith("disconnected", StringComparison.Ordinal));
        Assert.Empty(f.CallsOnA);
        // A and B are the two that remain, so the offender's connection is really gone and not
        // merely muted.
        Assert.Equal(2, f.Relay.PeerCount);
        f.AssertRoomStillWorks();
    }

    /// <summary>
    /// The key is the reason expected in the log. The sender is actor 3 and not master: view 100001
    /// belongs to A, 5 is a scene view, and 100002 lies in A's block. View 300001 is in the
    /// sender's own block, so that row can fail only on its room-object flag.
    /// </summary>
    public static TheoryData<string, Action<WireWriter>> Unauthorised => new()
    {
        { "room properties written by a player who is not master", w => { w.WriteByte((byte)MessageType.SetProperties); w.WriteProperties(new Dictionary<string, object?> { ["rEND"] = true }); } },
        { "destroy of view 100001", w => { w.WriteByte((byte)MessageType.Destroy); w.WriteInt(100001); } },
        { "state of view 100001", w => { w.WriteByte((byte)MessageType.State); w.WriteInt(100001); w.WriteUShort(1); w.WriteFloat(9); } },
        { "state of view 5", w => { w.WriteByte((byte)MessageType.State); w.WriteInt(5); w.WriteUShort(1); } },
        { "view id 100002 outside its own block", w => { w.WriteByte((byte)MessageType.Instantiate); w.WriteInt(100002); w.WriteString("Box"); w.WriteVector3(default); w.WriteQuaternion(default); w.WriteByte(0); w.WriteBool(false); w.WriteValue(null); } },
        { "room object created by a player who is not master", w => { w.WriteByte((byte)MessageType.Instantiate); w.WriteInt(300001); w.WriteString("Box"); w.WriteVector3(default); w.WriteQuaternion(default); w.WriteByte(0); w.WriteBool(true); w.WriteValue(null); } },
        { "level 'Hack' set by a player who is not master", w => { w.WriteByte((byte)MessageType.LoadLevel); w.WriteString("Hack"); } },
    };

    [Theory]
    [MemberData(nameof(Unauthorised))]
    public void What_only_the_master_or_the_owner_may_do_is_refused_for_anyone_else_and_reaches_no_peer(string reason, Action<WireWriter> message)
    {
        var f = new MemoryRelayFixture();
        f.A.SendInstantiate(new ViewSpawn(100001, "Box", default, default, 0, false, 1, null));
        var events = new List<string>();
        f.B.ViewDestroyed += id => events.Add($"destroyed {id}");
        f.B.StateReceived += (_, id, _) => events.Add($"state {id}");
        f.B.RoomPropertiesChanged += _ => events.Add("properties");
        f.B.ViewInstantiated += s => events.Add($"created {s.ViewId}");
        f.B.LevelChanged += l => events.Add($"level {l}");
        f.Pump();
        // The permitted creation proves that the handlers are attached and recording; the same
        // list after the raw message then shows that nothing more reached B.
        Assert.Equal(new[] { "created 100001" }, events);
        var raw = f.Raw();

        var w = new WireWriter();
        message(w);
        var bytes = w.ToArray();
        // Each message travels by the delivery suited to its type, so that the relay objects to
        // the missing right and not to the channel.
        raw.Send(bytes, bytes[0] == (byte)MessageType.State ? Delivery.UnreliableSequenced : Delivery.ReliableOrdered);
        f.Pump();

        Assert.Contains(f.Log, l => l.StartsWith("refused message", StringComparison.Ordinal) && l.Contains(reason));
        Assert.Equal(new[] { "created 100001" }, events);
        Assert.False(f.B.CurrentRoom!.CustomProperties.ContainsKey("rEND"));
        // Unlike a malformed message, an unauthorised one costs the sender only that message: the
        // connection stays up.
        Assert.Null(raw.Cause);
        f.AssertRoomStillWorks();
    }

    // Under loss a state overtakes its view's creation, which is being resent, or trails its destruction.
    [Fact]
    public void A_state_of_the_senders_own_view_that_is_not_live_is_dropped_without_a_refusal_and_the_next_after_its_creation_goes_through()
    {
        var f = new MemoryRelayFixture();
        var states = new List<int>();
        f.B.StateReceived += (_, id, _) => states.Add(id);

        // Sent before the view exists: the relay counts it under its own key but writes no refusal
        // to the log.
        f.A.SendState(100001, new byte[] { 1 });
        f.Pump();
        Assert.Empty(states);
        Assert.DoesNotContain(f.Log, l => l.StartsWith("refused message", StringComparison.Ordinal));
        Assert.Equal(1, f.Relay.Refusals["state_not_live"]);

        f.A.SendInstantiate(new ViewSpawn(100001, "Box", default, default, 0, false, 1, null));
        f.Pump();
        f.A.SendState(100001, new byte[] { 2 });
        f.Pump();
        f.A.SendDestroy(100001);
        f.Pump();
        f.A.SendState(100001, new byte[] { 3 });
        f.Pump();

        // Of three states, only the one sent between creation and destruction arrives; the first
        // and the last account for the count of 2.
        Assert.Equal(new[] { 100001 }, states);
        Assert.Equal(2, f.Relay.Refusals["state_not_live"]);
        Assert.DoesNotContain(f.Log, l => l.StartsWith("refused message", StringComparison.Ordinal));
    }

    [Fact]
    public void A_client_over_its_message_rate_is_disconnected()
    {
        var f = new MemoryRelayFixture(new RelaySettings { MaxMessagesPerSecond = 50, MaxMessageBurst = 50 });
        var raw = f.Raw();
        var w = new WireWriter();
        Call(w, RpcTarget.Others);
        // All sixty go out before the next pump, so no allowance is earned back between them:
        // fifty pass and the one after ends the connection.
        for (var i = 0; i < 60; i++) raw.Send(w.ToArray());
        f.Pump();

        Assert.Equal(DisconnectCause.DisconnectByServerLogic, raw.Cause);
        Assert.Contains(f.Log, l => l.Contains("more than 50 messages in a second, past a burst of 50"));
        // The greeting and join were paid back at 50 a second while the fixture pumped, so the whole burst passed.
        Assert.Equal(50, f.CallsOnA.Count);
        f.AssertRoomStillWorks();
    }

    [Fact]
    public void A_client_past_its_share_of_the_rooms_buffer_is_disconnected_and_its_calls_leave_with_it()
    {
        // Of 16,000 bytes the master may keep half; each of the seven others about 1,140.
        var f = new MemoryRelayFixture(new RelaySettings { MaxRoomCacheBytes = 16_000 });
        f.A.SendInstantiate(new ViewSpawn(100001, "Box", default, default, 0, false, 1, null));
        f.A.SendCall(100001, "Kept", RpcTarget.AllBuffered, 0, ["first"]);
        f.Pump();
        var raw = f.Raw();
        // The peer needs a live view of its own first, because buffered calls on a view that does
        // not exist are passed on but not kept, and its share would never fill.
        raw.Send(w => { w.WriteByte((byte)MessageType.Instantiate); w.WriteInt(300001); w.WriteString("Box"); w.WriteVector3(default); w.WriteQuaternion(default); w.WriteByte(0); w.WriteBool(false); w.WriteValue(null); });
        var call = new WireWriter();
        Call(call, RpcTarget.AllBuffered);
        // A call takes about 36 bytes, so a share of about 1,140 is gone after some thirty calls
        // at most, well inside the bound of 100.
        for (var i = 0; i < 100 && raw.Cause is null; i++)
        {
            raw.Send(call.ToArray());
            f.Pump(1);
        }

        Assert.Equal(DisconnectCause.DisconnectByServerLogic, raw.Cause);
        Assert.Contains(f.Log, l => l.StartsWith("refused message from", StringComparison.Ordinal) && l.Contains("its share of the limit; disconnected"));
        var late = f.NewClient("late");
        var replayed = new List<string>();
        late.CallReceived += c => replayed.Add(c.Method);
        late.Connect("relay", 5055);
        // The first eight rounds bring the latecomer to the lobby and the next eight carry the
        // join and the replay.
        for (var i = 0; i < 8; i++)
        {
            late.Service();
            f.Pump(1);
        }
        late.JoinRoom(f.A.CurrentRoom!.Name);
        for (var i = 0; i < 8; i++)
        {
            late.Service();
            f.Pump(1);
        }
        // A's call survives, so the cut removes only what the offender had buffered.
        Assert.Equal(new[] { "Kept" }, replayed);
        f.AssertRoomStillWorks();
    }

    /// <summary>
    /// The fixture's A and B already fill a limit of two, so the third client is one too many; in
    /// the second row there is room, and only the application id differs.
    /// </summary>
    [Theory]
    [InlineData(2, "crossblast", DisconnectCause.MaxCcuReached)]
    [InlineData(10, "other-game", DisconnectCause.InvalidAuthentication)]
    public void Connections_over_the_limit_or_of_another_application_are_refused_with_their_cause(int maxClients, string appId, DisconnectCause expected)
    {
        var f = new MemoryRelayFixture(new RelaySettings { MaxClients = maxClients, AppId = "crossblast" });
        var c = f.NewClient("c");
        c.Settings.AppId = appId;
        var causes = new List<DisconnectCause>();
        c.Disconnected += causes.Add;

        c.Connect("relay", 5055);
        for (var i = 0; i < 6; i++)
        {
            c.Service();
            f.Pump(1);
        }

        Assert.Equal(new[] { expected }, causes);
        // The players already connected must not be touched by the refusal.
        Assert.Equal(DisconnectCause.None, f.A.LastDisconnectCause);
        f.AssertRoomStillWorks();
    }

    private static byte[] Message(Action<WireWriter> build)
    {
        var w = new WireWriter();
        build(w);
        return w.ToArray();
    }

    /// <summary>
    /// Writes an Instantiate message in the field order the relay reads. The bool is the
    /// room-object flag, which only the master may set, so false makes this a view owned by its
    /// sender.
    /// </summary>
    private static void Spawn(WireWriter w, int viewId)
    {
        w.WriteByte((byte)MessageType.Instantiate);
        w.WriteInt(viewId);
        w.WriteString("Box");
        w.WriteVector3(default);
        w.WriteQuaternion(default);
        w.WriteByte(0);
        w.WriteBool(false);
        w.WriteValue(null);
    }

    /// <summary>
    /// Connects a new client, joins A's room and returns the calls replayed to it. The handler is
    /// attached before connecting so that none is missed, and A must still be in the room, since
    /// its name is taken from there.
    /// </summary>
    private static List<string> JoinLate(MemoryRelayFixture f)
    {
        var late = f.NewClient("late");
        var replayed = new List<string>();
        late.CallReceived += c => replayed.Add($"{c.Method} {c.ViewId}");
        late.Connect("relay", 5055);
        for (var i = 0; i < 8; i++) { late.Service(); f.Pump(1); }
        late.JoinRoom(f.A.CurrentRoom!.Name);
        for (var i = 0; i < 8; i++) { late.Service(); f.Pump(1); }
        Assert.True(late.InRoom);
        return replayed;
    }

    [Fact]
    public void Buffered_calls_on_views_that_do_not_exist_or_are_not_their_senders_go_out_but_are_not_kept()
    {
        var f = new MemoryRelayFixture();
        f.A.SendInstantiate(new ViewSpawn(100001, "Box", default, default, 0, false, 1, null));
        f.Pump();
        var raw = f.Raw();
        raw.Send(w => Spawn(w, 300001));
        // Only the first view is both live and the sender's. 100001 is A's, 5 is a scene view and
        // the sender is not master, 900001 belongs to nobody present, and 300002 is in the
        // sender's block but was never created. All five calls reach A, yet a latecomer gets just
        // the first, along with the scene call of A, who is master.
        foreach (var view in new[] { 300001, 100001, 5, 900001, 300002 }) raw.Send(w => Call(w, RpcTarget.OthersBuffered, view));
        f.A.SendCall(5, "Scene", RpcTarget.AllBuffered, 0, []);
        f.Pump();

        Assert.Equal(5, f.CallsOnA.Count(c => c.Method == "RpcServerPlantBomb"));
        Assert.Equal(new[] { "RpcServerPlantBomb 300001", "Scene 5" }, JoinLate(f));
        Assert.Null(raw.Cause);
        f.AssertRoomStillWorks();
    }

    [Fact]
    public void A_burst_within_the_burst_allowance_passes_and_only_a_sustained_flood_is_cut()
    {
        var f = new MemoryRelayFixture(new RelaySettings { MaxMessagesPerSecond = 600, MaxMessageBurst = 3000 });
        // Sent at one instant, 2500 calls are far over the 600 a second but under the burst of
        // 3000, so none may be lost.
        for (var i = 0; i < 2500; i++) f.A.SendCall(100001, "Burst", RpcTarget.Others, 0, [i]);
        f.Pump();
        Assert.Equal(2500, f.CallsOnB.Count);
        Assert.True(f.A.InRoom);

        var raw = f.Raw();
        var call = Message(w => Call(w, RpcTarget.Others));
        for (var second = 0; second < 10 && raw.Cause is null; second++)
        {
            // Each round spends 1000 and earns back about 600, a net loss of 400. From 3000 the
            // allowance falls to 2600, 2200, 1800, 1400, 1000 and 600, so about the seventh round
            // overdraws it, before the loop's bound of ten.
            for (var i = 0; i < 1000; i++) raw.Send(call);
            f.Pump(100);
        }
        Assert.Equal(DisconnectCause.DisconnectByServerLogic, raw.Cause);
        f.AssertRoomStillWorks();
    }

    [Fact]
    public void A_connection_that_does_not_greet_in_time_is_dropped_and_greeted_ones_stay()
    {
        var f = new MemoryRelayFixture(new RelaySettings { GreetingTimeout = 3 });
        var silent = f.Raw(greet: false);
        // 250 frames stay short of the 3 s allowed for a greeting, and the 60 that follow go past
        // it. Checking on both sides shows that the peer is dropped neither early nor late.
        f.Pump(250);
        Assert.Null(silent.Cause);

        f.Pump(60);

        Assert.Equal(DisconnectCause.DisconnectByServerLogic, silent.Cause);
        Assert.Contains(f.Log, l => l.StartsWith("refused message from", StringComparison.Ordinal) && l.EndsWith("no greeting within 3 s; disconnected", StringComparison.Ordinal));
        Assert.Equal(2, f.Relay.PeerCount);
        f.AssertRoomStillWorks();
    }

    [Fact]
    public void Newcomers_are_let_in_a_room_at_the_join_rate_once_it_has_filled()
    {
        var f = new MemoryRelayFixture(new RelaySettings { RoomJoinsPerSecond = 1 });
        var raw = f.Raw(join: false);
        var room = f.A.CurrentRoom!.Name;
        var joined = 0;
        var refused = 0;
        for (var i = 0; i < 20; i++)
        {
            // Cleared each round, so that an answer is counted once and for the attempt it belongs
            // to.
            raw.Received.Clear();
            raw.JoinRoom(room);
            f.Pump(2);
            if (raw.Received.Any(m => m[0] == (byte)MessageType.Joined)) joined++;
            if (raw.Received.Any(m => m[0] == (byte)MessageType.OperationFailed)) refused++;
            // The peer leaves after each attempt, so the room never becomes full by headcount and
            // a refusal can come only from the join rate.
            raw.Send([(byte)MessageType.LeaveRoom]);
            f.Pump(1);
        }
        // A room of 8 took b already: 7 more at once, then one a second (0.4 s passed).
        Assert.Equal((7, 13), (joined, refused));
        // At one join a second, this wait earns back at least one, so the limit delays newcomers
        // and does not shut the room for good.
        f.Pump(100);
        raw.Received.Clear();
        raw.JoinRoom(room);
        f.Pump(2);
        Assert.Contains(raw.Received, m => m[0] == (byte)MessageType.Joined);
        f.AssertRoomStillWorks();
    }

    [Fact]
    public void Actor_numbers_are_reused_once_they_run_out_so_a_room_outlives_any_number_of_joins()
    {
        // The join and message rates are raised far out of the way, so that only the supply of
        // actor numbers is tested.
        var f = new MemoryRelayFixture(new RelaySettings { RoomJoinsPerSecond = 1e9, MaxMessagesPerSecond = 1_000_000, MaxMessageBurst = 1_000_000 });
        var raw = f.Raw(join: false);
        var room = f.A.CurrentRoom!.Name;
        // A hundred joins more than there are actor numbers, so the numbering must come round
        // again.
        var joins = ViewIds.MaxActor + 100;
        // A room lets in at most its size at one instant, so the joins go eight to a frame.
        for (var i = 0; i < joins; i += 8)
        {
            for (var j = 0; j < 8; j++)
            {
                raw.JoinRoom(room);
                raw.Send([(byte)MessageType.LeaveRoom]);
            }
            raw.Received.Clear();
            f.Pump(1);
        }
        raw.Received.Clear();
        raw.JoinRoom(room);
        f.Pump(1);
        var joined = new WireReader(raw.Received.First(m => m[0] == (byte)MessageType.Joined));
        // The message type has to be read off first, as Decode expects the reader to stand at the
        // body.
        joined.ReadByte();
        var actor = WireProtocol.Decode<JoinedMessage>(joined).ActorNumber;
        // The highest view id of the actor's block, for example 3 * 100,000 + 99,999 = 399,999 for
        // actor 3. If the relay takes it, a reused number brings its whole block with it.
        raw.Send(w => Spawn(w, actor * ViewIds.PerActor + ViewIds.PerActor - 1));
        f.Pump();

        // Numbers 1 and 2 are still held by B and A, so reuse must skip them and start at 3.
        Assert.InRange(actor, 3, ViewIds.MaxActor);
        Assert.True(!f.Log.Any(l => l.Contains("refused")), string.Join("\n", f.Log.Where(l => l.Contains("refused")).Take(3)));
        Assert.Null(raw.Cause);
        Assert.Equal(1, f.A.LocalPlayer!.ActorNumber);
        Assert.True(f.A.IsMasterClient);
        f.AssertRoomStillWorks();
    }

    [Fact]
    public void A_master_cannot_grow_the_rooms_properties_past_their_limit()
    {
        var f = new MemoryRelayFixture(new RelaySettings { MaxRoomProperties = 10 });
        static Dictionary<string, object?> Keys(int from, int count) => Enumerable.Range(from, count).ToDictionary(i => $"k{i}", i => (object?)i);
        f.A.SetRoomProperties(Keys(0, 8));
        f.Pump();
        // Eight keys plus three would make eleven, so this write is refused as a whole and not
        // trimmed to ten. The next one rewrites existing keys, adds none to the count and passes,
        // which is why just one refusal is logged.
        f.A.SetRoomProperties(Keys(8, 3));
        f.A.SetRoomProperties(Keys(0, 8));
        f.Pump();

        Assert.Equal(8, f.B.CurrentRoom!.CustomProperties.Keys.Count(k => k.StartsWith('k')));
        Assert.Single(f.Log, l => l.Contains("room properties past 10 keys"));
        f.AssertRoomStillWorks();
    }

    [Fact]
    public void View_ids_come_round_again_past_the_block_skipping_live_ones_and_the_relay_takes_a_reused_one()
    {
        var f = new MemoryRelayFixture();
        var live = new HashSet<int>();
        // The predicate tells the allocator which ids are in use; the caller keeps that set up to
        // date.
        var first = f.A.AllocateViewId(live.Contains);
        f.A.SendInstantiate(new ViewSpawn(first, "Box", default, default, 0, false, 1, null));
        live.Add(first);
        var second = f.A.AllocateViewId(live.Contains);
        f.A.SendInstantiate(new ViewSpawn(second, "Box", default, default, 0, false, 1, null));
        f.A.SendDestroy(second);
        f.Pump();
        // With the two already given out, this uses up the rest of the block, 100,001 to 199,999.
        // The ids are neither spawned nor marked live, so only the first one counts as taken.
        for (var i = 2; i < ViewIds.PerActor - 1; i++) f.A.AllocateViewId(live.Contains);

        var reused = f.A.AllocateViewId(live.Contains);
        f.A.SendInstantiate(new ViewSpawn(reused, "Box", default, default, 0, false, 1, null));
        f.Pump();

        // After the wrap 100,001 is skipped because it is live, and 100,002 is free again because
        // its view was destroyed; the relay must accept its second creation.
        Assert.Equal((100_001, 100_002, 100_002), (first, second, reused));
        Assert.DoesNotContain(f.Log, l => l.Contains("refused"));
        f.AssertRoomStillWorks();
    }
}
