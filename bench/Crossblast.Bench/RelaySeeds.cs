/*
 * Builds client messages as raw byte arrays, with no network or relay involved. Each builder hands
 * Message a callback that writes the fields in wire order, and Message puts the type byte in
 * front. All gathers one list from these builders, which SocketFuzz gives to its mutator, while
 * Hello also serves there as the first message on a new connection. Nothing is cached, so every
 * call returns new arrays.
 */
using System.Numerics;
using Crossblast.Networking;

namespace Crossblast.Bench;

/// <summary>Valid client messages of every kind, written by the wire codec: the fuzzers' starting corpus.</summary>
internal static class RelaySeeds
{
    public const string App = "crossblast";
    public const string Version = "1";

    public static byte[] Hello(string nick) => Message(MessageType.Hello, w => { w.WriteString(App); w.WriteString(Version); w.WriteString(nick); });

    public static byte[] JoinRoom(string name) => Message(MessageType.JoinRoom, w => w.WriteString(name));

    public static byte[] CreateRoom(string name) => Message(MessageType.CreateRoom, w =>
    {
        w.WriteString(name);
        w.WriteInt(8);
        w.WriteBool(true);
        w.WriteBool(true);
        w.WriteProperties(new Dictionary<string, object?> { ["rule"] = "deathmatch", ["bots"] = 3 });
        w.WriteStrings(["rule"]);
    });

    /// <summary>
    /// SocketFuzz writes the start of a call by hand in this same order (type byte, target byte,
    /// actor int), so a change of layout here has to be made there too.
    /// </summary>
    public static byte[] Call(RpcTarget target, int actor, int viewId, string method, params object?[] args) => Message(MessageType.Call, w =>
    {
        w.WriteByte((byte)target);
        w.WriteInt(actor);
        w.WriteInt(viewId);
        w.WriteString(method);
        // The arguments go out as one array value, not as separate fields.
        w.WriteValue(args);
    });

    public static byte[] Instantiate(int viewId, string template, bool roomObject) => Message(MessageType.Instantiate, w =>
    {
        w.WriteInt(viewId);
        w.WriteString(template);
        w.WriteVector3(new Vector3(1f, 0f, 2f));
        w.WriteQuaternion(Quaternion.Identity);
        w.WriteByte(0);
        w.WriteBool(roomObject);
        w.WriteValue(new object?[] { "Runner", 3 });
    });

    public static byte[] State(int viewId, ushort sequence) => Message(MessageType.State, w =>
    {
        w.WriteInt(viewId);
        w.WriteUShort(sequence);
        w.WriteVector3(new Vector3(3f, 0f, 4f));
        w.WriteFloat(90f);
    });

    /// <summary>Every kind of message a client sends, with values a game sends, against views of actor 1 and 2.</summary>
    public static List<byte[]> All()
    {
        // The ids agree across entries: views 200_001, 100_001 and 5 are each instantiated and
        // later destroyed, and the first two also get a state.
        var list = new List<byte[]>
        {
            Hello("fuzz"),
            Message(MessageType.JoinLobby, _ => { }),
            CreateRoom("fuzz room"),
            CreateRoom(""),
            JoinRoom("honest"),
            Message(MessageType.JoinRandom, _ => { }),
            Message(MessageType.LeaveRoom, _ => { }),
            Message(MessageType.SetProperties, w => w.WriteProperties(new Dictionary<string, object?> { ["a"] = 1, ["b"] = new[] { 1f, 2f }, ["c"] = null })),
            Message(MessageType.SetNickname, w => w.WriteString("someone")),
            Instantiate(200_001, "Character", false),
            Instantiate(100_001, "Character", false),
            Instantiate(5, "Brick", true),
            Message(MessageType.Destroy, w => w.WriteInt(200_001)),
            Message(MessageType.Destroy, w => w.WriteInt(100_001)),
            Message(MessageType.Destroy, w => w.WriteInt(5)),
            State(200_001, 7),
            State(100_001, 7),
            Message(MessageType.LoadLevel, w => w.WriteString("Classic")),
        };
        // Going through the enum's values gives a target added later its two calls without an edit
        // here.
        foreach (var target in Enum.GetValues<RpcTarget>())
        {
            list.Add(Call(target, 1, 100_001, "RpcPushBomb", new Vector3(1f, 0f, 0f), 5f));
            // The object array becomes args itself, so the call carries one argument: an array of
            // two vectors.
            list.Add(Call(target, 1, 200_001, "RpcExplode", new object?[] { new[] { Vector3.Zero, Vector3.UnitX } }));
        }
        list.Add(Call(RpcTarget.AllBuffered, 0, 42, "RpcUpdateScore", 10));
        // Eight arguments of different types, ending in null, so that mutations start from many
        // value encodings.
        list.Add(Call(RpcTarget.Others, 0, 100_001, "RpcChat", "hello", new[] { 1, 2, 3 }, new[] { "a", "b" }, new byte[] { 1, 2 }, new[] { true }, Quaternion.Identity, (byte)3, null));
        return list;
    }

    /// <summary>
    /// An empty body is valid and leaves a single byte, as for JoinLobby, JoinRandom and LeaveRoom.
    /// </summary>
    private static byte[] Message(MessageType type, Action<WireWriter> body)
    {
        var w = new WireWriter();
        w.WriteByte((byte)type);
        body(w);
        return w.ToArray();
    }
}
