/*
 * Checks the wire format by sending sample messages through the encoder and back. The Messages
 * list feeds two theories: one compares each decoded message with what was encoded, the other cuts
 * the bytes at successive lengths and expects a WireFormatException. Further tests compare the
 * relay's shortcuts, ReadRoute and the Stamp methods, with full decoding and encoding, so that the
 * two ways cannot drift apart. Messages are handled as plain objects, so Encode and Decode reach
 * the generic methods through reflection, and Describe turns values into text for comparison.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Crossblast.Networking.Tests;

public sealed class ProtocolTests
{
    /// <summary>
    /// Shared by many samples; the values have different types, so the type of each property has to
    /// survive the trip as well.
    /// </summary>
    private static readonly Dictionary<string, object?> Properties = new() { ["rMT"] = 300, ["R"] = "Come and die", ["v"] = new Vector3(1, 2, 3) };
    /// <summary>
    /// Covers a nested array, a typed Vector3 array, a byte beside an int, and a null inside an
    /// array.
    /// </summary>
    private static readonly object?[] Args = [7, 0.5f, "two", new[] { Vector3.UnitX }, new object?[] { (byte)3, null }];
    private static readonly InstantiateMessage Spawn = new(300001, "Bomb", new Vector3(1, 0, -2), new Quaternion(0, 0.7f, 0, 0.7f), 2, true, [5, "x"]);
    private static readonly StateMessage State = new(300002, 65535, new byte[] { 1, 2, 3, 4 });

    // Every field differs from its default, so a field that both ends forget cannot pass; flags come twice, crossed, so two swapped cannot either.
    public static TheoryData<object> Messages => new()
    {
        new HelloMessage("crossblast", "1.2", "Zoé"),
        new JoinLobbyMessage(),
        new CreateRoomMessage("arena", 6, true, false, Properties, ["R", "rMT"]),
        new CreateRoomMessage("arena", 6, false, true, Properties, ["R", "rMT"]),
        new JoinRoomMessage("arena"),
        new JoinRandomMessage(),
        new LeaveRoomMessage(),
        new SetPropertiesMessage(Properties),
        new SetNicknameMessage("bee"),
        Spawn,
        new DestroyMessage(300001),
        new CallMessage(RpcTarget.Player, 3, 300001, "RpcServerPlantBomb", Args),
        State,
        new LoadLevelMessage("Arena"),
        new ClockRequestMessage(1234.5678),
        new WelcomeMessage(),
        new LobbyJoinedMessage(),
        new RoomListMessage([new RoomInfo("a", Properties, 2, 4, true), new RoomInfo("b", new Dictionary<string, object?>(), 1, 8, true)]),
        new JoinedMessage(true, "arena", 2, 1, 6, false, true, Properties, ["R"], "Arena", [(1, "a"), (2, "b")]),
        new JoinedMessage(false, "arena", 2, 1, 6, true, false, Properties, ["R"], "Arena", [(1, "a"), (2, "b")]),
        new OperationFailedMessage(MessageType.JoinRandom, RoomErrorCode.NoRoomAvailable, "No open room has space."),
        new PlayerJoinedMessage(3, "c"),
        new PlayerLeftMessage(3),
        new MasterChangedMessage(2),
        new PropertiesChangedMessage(1, Properties),
        new NicknameChangedMessage(2, "bee"),
        new InstantiatedMessage(3, Spawn),
        new DestroyedMessage(300001),
        new CallFromMessage(2, true, 300001, "RpcUpdateIsDead", Args),
        new StateFromMessage(3, State),
        new LevelChangedMessage("Arena"),
        new LeftMessage(),
        new ClockReplyMessage(1234.5678, 98765.4321),
        new RejoinRoomMessage("arena", 3, "0A1B", null),
        new RejoinRoomMessage("arena", 3, "0A1B", new RoomRecreation(6, true, false, ["R"], Properties, ["rMT"], 1234.5, "Arena", [(1, "a"), (4, "d")], 7)),
        new RejoinRoomMessage("arena", 3, "0A1B", new RoomRecreation(6, false, true, ["R"], Properties, ["rMT"], 1234.5, "Arena", [(1, "a"), (4, "d")], 7)),
        new RejoinTokenMessage("0A1B", 30),
        new RelayStoppingMessage(),
        new RelayStoppingHeardMessage(),
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Every_message_comes_back_equal_after_its_type_byte(object message)
    {
        // A sample added to Messages is covered by this test and by the cut test without further
        // code.
        var (type, bytes) = Encode(message);
        var reader = new WireReader(bytes);

        Assert.Equal((byte)type, reader.ReadByte());
        // The type byte was read above, because Decode starts at the body. Text is compared since
        // arrays and dictionaries inside a message would otherwise be compared by reference.
        Assert.Equal(Describe(message), Describe(Decode(message.GetType(), reader)));
    }

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_cut_message_is_refused_with_a_wire_format_error(object message)
    {
        var (_, bytes) = Encode(message);
        // A state's bytes are the rest of its message: a cut there is a shorter state, not an error.
        var payload = message switch { StateMessage s => s.Payload.Count, StateFromMessage s => s.State.Payload.Count, _ => 0 };
        // Starts at 1 so that the type byte can still be read, and stops short of the full length.
        // A message that is only a type byte gives no rounds at all.
        for (var length = 1; length < bytes.Length - payload; length++)
        {
            var reader = new WireReader(new ArraySegment<byte>(bytes, 0, length));
            reader.ReadByte();
            // Decode is invoked by reflection, which wraps what it throws; the real error is the
            // inner exception.
            var e = Assert.Throws<TargetInvocationException>(() => Decode(message.GetType(), reader));
            Assert.IsType<WireFormatException>(e.InnerException);
        }
    }

    [Fact]
    public void What_the_relay_stamps_onto_checked_bytes_is_the_message_the_receiver_decodes()
    {
        var call = new CallMessage(RpcTarget.AllBuffered, 0, 300001, "RpcPushBomb", Args);
        var sent = new WireWriter().Encode(call).ToArray();
        var reader = new WireReader(sent);
        // ReadRoute expects the reader to stand just after the type byte. The offsets it returns
        // still count from the start of the array, which is why they index into sent directly.
        reader.ReadByte();
        var route = CallMessage.ReadRoute(reader);
        // The part of the sent bytes from CallStart on is reused as it is, behind the sender's
        // number 4 and the master flag; the target and target actor are not passed on.
        var stamped = CallFromMessage.Stamp(new WireWriter(), 4, true, sent.AsSpan(route.CallStart));

        Assert.Equal((RpcTarget.AllBuffered, 0, 300001, true), (route.Target, route.TargetActor, route.ViewId, route.IsBuffered));
        // MethodStart must point at the encoded name itself, so that a fresh reader placed there
        // can read it.
        Assert.Equal("RpcPushBomb", new WireReader(new ArraySegment<byte>(sent, route.MethodStart, sent.Length - route.MethodStart)).ReadName());
        // Byte equality with a normally encoded message proves that receivers need no separate
        // decoder for stamped ones.
        Assert.Equal(Encode(new CallFromMessage(4, true, 300001, "RpcPushBomb", Args)).Bytes, stamped.ToArray());
        // Both stamps take the body without its type byte, hence the span from 1.
        Assert.Equal(Encode(new InstantiatedMessage(3, Spawn)).Bytes, InstantiatedMessage.Stamp(3, Encode(Spawn).Bytes.AsSpan(1)));
        Assert.Equal(Encode(new StateFromMessage(3, State)).Bytes, StateFromMessage.Stamp(new WireWriter(), 3, Encode(State).Bytes.AsSpan(1)).ToArray());
    }

    /// <summary>
    /// Bodies without the type byte, each wrong in one place: a target of 9, arguments that are not
    /// an object array, and one byte left over at the end.
    /// </summary>
    public static TheoryData<string, byte[]> BadCalls => new()
    {
        { "Unknown call target 9", [9, 0, 0, 0, 0, 1, 0, 0, 0, 1, (byte)'M', 15, 0] },
        { "object array was expected", [0, 0, 0, 0, 0, 1, 0, 0, 0, 1, (byte)'M', 1, 5, 0, 0, 0] },
        { "unexpected bytes", [0, 0, 0, 0, 0, 1, 0, 0, 0, 1, (byte)'M', 15, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void A_bad_call_is_refused_alike_by_the_relay_route_and_the_full_decoder(string reason, byte[] body)
    {
        // Each decoder gets its own reader, because reading moves the position.
        var route = Assert.Throws<WireFormatException>(() => CallMessage.ReadRoute(new WireReader(body)));
        var full = Assert.Throws<WireFormatException>(() => WireProtocol.Decode<CallMessage>(new WireReader(body)));

        // The same phrase must appear in both errors, so a body refused by both but for different
        // reasons fails the test.
        Assert.Contains(reason, route.Message);
        Assert.Contains(reason, full.Message);
    }

    /// <summary>
    /// The message type is known only at run time, so the generic EncodeAs is closed over it here.
    /// The lookup needs the NonPublic and Static flags because EncodeAs is private.
    /// </summary>
    private static (MessageType Type, byte[] Bytes) Encode(object message) =>
        ((MessageType, byte[]))typeof(ProtocolTests).GetMethod(nameof(EncodeAs), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(message.GetType()).Invoke(null, [message])!;

    private static (MessageType, byte[]) EncodeAs<T>(T message) where T : struct, IWireMessage<T> => (T.Type, new WireWriter(8).Encode(message).ToArray());

    /// <summary>
    /// The lookup is by name alone, so a second public overload of Decode would make it ambiguous
    /// and throw.
    /// </summary>
    private static object Decode(Type type, WireReader reader) =>
        typeof(WireProtocol).GetMethod(nameof(WireProtocol.Decode))!.MakeGenericMethod(type).Invoke(null, [reader])!;

    // Field by field with the runtime type of every value, so an int read back as a byte or a dropped entry shows.
    private static string Describe(object? value) => value switch
    {
        null => "null",
        _ when value.GetType().IsPrimitive || value is string or Enum or Vector3 or Quaternion => $"{value.GetType().Name}:{value}",
        IDictionary d => "{" + string.Join(",", d.Keys.Cast<object>().OrderBy(k => k.ToString()).Select(k => $"{k}={Describe(d[k])}")) + "}",
        IEnumerable e => "[" + string.Join(",", e.Cast<object?>().Select(Describe)) + "]",
        ITuple t => "(" + string.Join(",", Enumerable.Range(0, t.Length).Select(i => Describe(t[i]))) + ")",
        _ => value.GetType().Name + "(" + string.Join(",", value.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Select(p => $"{p.Name}={Describe(p.GetValue(value))}")) + ")",
    };
}
