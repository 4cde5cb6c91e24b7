using Crossblast.Networking;

namespace Crossblast.Relay.Tests;

public sealed class HostileClientTests
{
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
        var oversized = new byte[WireLimits.MaxMessageBytes + 1];
        oversized[0] = (byte)MessageType.Call;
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
        var raw = f.Raw(greet, join: greet);

        raw.Send(bytes, delivery);
        f.Pump();

        Assert.Equal(DisconnectCause.DisconnectByServerLogic, raw.Cause);
        Assert.Contains(f.Log, l => l.StartsWith("refused message") && l.Contains(reason) && l.EndsWith("disconnected"));
        Assert.Empty(f.CallsOnA);
        Assert.Equal(2, f.Relay.PeerCount);
        f.AssertRoomStillWorks();
    }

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
        Assert.Equal(new[] { "created 100001" }, events);
        var raw = f.Raw();

        var w = new WireWriter();
        message(w);
        var bytes = w.ToArray();
        raw.Send(bytes, bytes[0] == (byte)MessageType.State ? Delivery.UnreliableSequenced : Delivery.ReliableOrdered);
        f.Pump();

        Assert.Contains(f.Log, l => l.StartsWith("refused message") && l.Contains(reason));
        Assert.Equal(new[] { "created 100001" }, events);
        Assert.False(f.B.CurrentRoom!.CustomProperties.ContainsKey("rEND"));
        Assert.Null(raw.Cause);
        f.AssertRoomStillWorks();
    }

    [Fact]
    public void A_client_over_its_message_rate_is_disconnected()
    {
        var f = new MemoryRelayFixture(new RelaySettings { MaxMessagesPerSecond = 50 });
        var raw = f.Raw();
        var w = new WireWriter();
        Call(w, RpcTarget.Others);
        for (var i = 0; i < 60; i++) raw.Send(w.ToArray());
        f.Pump();

        Assert.Equal(DisconnectCause.DisconnectByServerLogic, raw.Cause);
        Assert.Contains(f.Log, l => l.Contains("more than 50 messages in a second"));
        Assert.Equal(50 - 2, f.CallsOnA.Count); // greeting and join count against the rate too
        f.AssertRoomStillWorks();
    }

    [Fact]
    public void A_client_that_would_overfill_its_rooms_buffer_is_disconnected_and_what_was_kept_still_replays()
    {
        var f = new MemoryRelayFixture(new RelaySettings { MaxRoomCacheBytes = 2000 });
        f.A.SendCall(100001, "Kept", RpcTarget.AllBuffered, 0, ["first"]);
        f.Pump();
        var raw = f.Raw();
        var w = new WireWriter();
        Call(w, RpcTarget.AllBuffered);
        for (var i = 0; i < 100 && raw.Cause is null; i++)
        {
            raw.Send(w.ToArray());
            f.Pump(1);
        }

        Assert.Equal(DisconnectCause.DisconnectByServerLogic, raw.Cause);
        Assert.Contains(f.Log, l => l.Contains("bytes of buffered calls and objects, its limit"));
        var late = f.NewClient("late");
        var replayed = new List<string>();
        late.CallReceived += c => replayed.Add(c.Method);
        late.Connect("relay", 5055);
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
        Assert.Equal("Kept", replayed[0]);
        Assert.All(replayed.Skip(1), m => Assert.Equal("RpcServerPlantBomb", m));
        f.AssertRoomStillWorks();
    }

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
        Assert.Equal(DisconnectCause.None, f.A.LastDisconnectCause);
        f.AssertRoomStillWorks();
    }
}
