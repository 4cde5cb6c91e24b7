using Crossblast.Engine;
using Crossblast.Game.Platform;
using Crossblast.Networking;

namespace Crossblast.Game.Network;

/// <summary>
/// The arena as a player joining a running match needs it, sent by the master to that player alone when it enters
/// (and by a new master to the players the old one may not have reached): every networked object's
/// <see cref="IJoinSnapshotPart"/> values in a few calls of this scene view (one on the maps we ship) instead of a
/// call per value per object. Each chunk holds whole entries, a view id and its values, and is applied whole or,
/// when any value is bad, not at all.
/// </summary>
public sealed class JoinSnapshot : Component
{
    /// <summary>The scene view id of the arena's snapshot object, below the bricks'.</summary>
    public const int VIEW_ID = 998;

    /// <summary>The bytes a chunk may hold; a byte array argument takes at most <see cref="WireLimits.MaxStringBytes"/>.</summary>
    public const int ChunkBytes = 6 * 1024;

    // A snapshot older than this is taken as this old: the relay clock of a peer just come may still be settling.
    private const double MaxAgeSeconds = 5;

    private NetworkSession? session;
    private NetworkView? view;

    private NetworkSession Session => session ??= NetworkSession.For(Host);

    /// <summary>Adds the snapshot object with its scene view to the active scene of <paramref name="host"/>.</summary>
    public static void AddTo(GameHost host)
    {
        var go = host.CreateObject(nameof(JoinSnapshot));
        go.AddComponent(new NetworkView { ViewId = VIEW_ID });
        go.AddComponent<JoinSnapshot>();
    }

    protected override void OnEnable()
    {
        Session.PlayerEntered += OnPlayerEntered;
        Session.MasterClientSwitched += OnMasterClientSwitched;
    }

    protected override void OnDisable()
    {
        Session.PlayerEntered -= OnPlayerEntered;
        Session.MasterClientSwitched -= OnMasterClientSwitched;
    }

    /// <summary>On the master: sends the snapshot to <paramref name="player"/> alone.</summary>
    public void SendTo(NetworkPlayer player)
    {
        if (!Session.IsMasterClient || (view ??= GetComponent<NetworkView>()) is not { } v) return;
        foreach (var chunk in Take(Session)) v.RPC(nameof(RpcJoinSnapshot), player, chunk);
    }

    private void OnPlayerEntered(NetworkPlayer player)
    {
        using var _ = Host.Enter();
        SendTo(player);
    }

    // A player that came in while the old master was going may have heard nothing from it; one that did gets the
    // values again, which changes nothing.
    private void OnMasterClientSwitched(NetworkPlayer _)
    {
        using var __ = Host.Enter();
        if (!Session.IsMasterClient) return;
        foreach (var player in Session.PlayerList)
            if (!player.IsLocal && !BaseNetworkGameCharacter.IsHeldFor(Session, player.ActorNumber)) SendTo(player);
    }

    // A peer that is master by now keeps its own values.
    [NetworkCall(NetworkCallSenders.Master)]
    private void RpcJoinSnapshot(byte[] chunk, NetworkCallInfo info)
    {
        if (Session.IsMasterClient) return;
        if (!Apply(Session, chunk, out var error)) Host.Log.Warning($"join snapshot from player {info.SenderActor} dropped: {error}");
    }

    /// <summary>On the master: the snapshot of <paramref name="session"/>'s live views, in chunks of at most <see cref="ChunkBytes"/>.</summary>
    public static List<byte[]> Take(NetworkSession session)
    {
        var chunks = new List<byte[]>();
        var chunk = new WireWriter(ChunkBytes);
        var entry = new WireWriter();
        var entries = new List<byte[]>();
        var size = 0;
        foreach (var view in session.Views.Values.OrderBy(v => v.ViewId))
        {
            if (!view.IsActiveAndEnabled || view.GetComponent<IJoinSnapshotPart>() is not { } part) continue;
            entry.Reset();
            part.WriteJoinState(entry);
            var bytes = entry.ToArray();
            // A view id, a count and the values: well under a chunk for any object we have.
            if (size + bytes.Length + 20 > ChunkBytes && entries.Count > 0) Flush();
            entries.Add(Entry(view.ViewId, bytes));
            size += entries[^1].Length;
        }
        if (entries.Count > 0) Flush();
        return chunks;

        void Flush()
        {
            chunk.Reset();
            chunk.WriteDouble(session.Client.RelayTime);
            chunk.WriteCount(entries.Count);
            foreach (var e in entries) chunk.WriteRaw(e);
            chunks.Add(chunk.ToArray());
            entries.Clear();
            size = 0;
        }
    }

    /// <summary>
    /// On the newcomer: applies one chunk, stamped with the master's relay time, so timers move on by its age.
    /// Entries for views this peer does not hold (gone since) are passed over;
    /// false, with nothing applied, when the chunk cannot be read or holds a bad value.
    /// </summary>
    public static bool Apply(NetworkSession session, byte[] chunk, out string? error)
    {
        var reader = new WireReader(chunk);
        var apply = new List<Action>();
        try
        {
            var takenAt = reader.ReadDouble();
            var age = double.IsFinite(takenAt) ? (float)Math.Clamp(session.Client.RelayTime - takenAt, 0, MaxAgeSeconds) : 0f;
            var count = reader.ReadCount();
            for (var i = 0; i < count; i++)
            {
                var viewId = reader.ReadInt();
                var values = new WireReader(reader.ReadBytes(reader.ReadCount(ChunkBytes)));
                if (session.Find(viewId)?.GetComponent<IJoinSnapshotPart>() is not { } part) continue;
                apply.Add(part.ReadJoinState(values, age));
                values.ExpectEnd();
            }
            reader.ExpectEnd();
        }
        catch (WireFormatException e)
        {
            error = e.Message;
            return false;
        }
        foreach (var a in apply) a();
        error = null;
        return true;
    }

    private static byte[] Entry(int viewId, byte[] values)
    {
        var w = new WireWriter(values.Length + 10);
        w.WriteInt(viewId);
        w.WriteCount(values.Length);
        w.WriteRaw(values);
        return w.ToArray();
    }
}
