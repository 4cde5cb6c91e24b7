/*
 * Gives the network call tests a component whose handlers write each call they receive as a line
 * of text. The handlers differ in their parameters and in the senders they admit, so a test can
 * tell from Calls what ran on a host and who sent it. RegisterTemplate makes the component
 * available on a networked "Box", and has to run on a host before that host creates one.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Game.Platform;

namespace Crossblast.Game.Tests.Platform;

/// <summary>Records the calls its handlers receive, with the sender.</summary>
public sealed class CallRecorder : Component
{
    public List<string> Calls { get; } = new();

    [NetworkCall(NetworkCallSenders.Anyone)]
    private void Ping(int value, NetworkCallInfo info) => Calls.Add($"Ping {value} from {info.SenderActor}");

    /// <summary>
    /// Covers many parameter types in one call. The line reads objects[0], so the caller must pass
    /// at least one object.
    /// </summary>
    [NetworkCall(NetworkCallSenders.Anyone)]
    private void Mixed(float f, bool b, string s, byte by, Vector3 v, Quaternion q, int[] ints, object[] objects) =>
        Calls.Add($"Mixed {f} {b} {s} {by} {v} {q.W} {string.Join(",", ints)} {objects.Length}:{objects[0]}");

    [NetworkCall(NetworkCallSenders.Anyone)]
    private void Who(int senderActor) => Calls.Add($"Who {senderActor}");

    [NetworkCall(NetworkCallSenders.Master)]
    private void MasterOnly(int value, int sender) => Calls.Add($"MasterOnly {value} from {sender}");

    /// <summary>
    /// The caller passes only the value, and the last parameter receives the sender's actor number:
    /// an RPC with 7 from player 2 is recorded as "OwnerOnly 7 from 2".
    /// </summary>
    [NetworkCall(NetworkCallSenders.Owner)]
    private void OwnerOnly(int value, int sender) => Calls.Add($"OwnerOnly {value} from {sender}");

    [NetworkCall(NetworkCallSenders.OwnerOrMaster)]
    private void OwnerOrMaster(int value, int sender) => Calls.Add($"OwnerOrMaster {value} from {sender}");

    /// <summary>
    /// Throws before anything is recorded, so Calls stays unchanged.
    /// </summary>
    [NetworkCall(NetworkCallSenders.Anyone)]
    private void Fails(string why) => throw new InvalidOperationException(why);

    /// <summary>
    /// Carries no NetworkCall attribute, unlike the handlers above; an entry in Calls would show
    /// that it ran all the same.
    /// </summary>
    private void NotMarked() => Calls.Add("NotMarked");

    /// <summary>Registers the "Box" template: an object with a view, a recorder and a transform observer.</summary>
    public static void RegisterTemplate(GameHost host) =>
        host.Templates.Register("Box", h =>
        {
            var go = h.CreateObject("Box");
            go.AddComponent<NetworkView>();
            go.AddComponent<CallRecorder>();
            go.AddComponent<NetworkTransformView>();
            return go;
        });
}
