using System.Diagnostics.CodeAnalysis;

namespace Crossblast.Networking;

/// <summary>
/// The connected peers of a server transport by id. The ids are small and dense (each loop's manager hands out the
/// lowest free one), so they index an array, grown when needed. One thread at a time changes it (under the
/// transport's gate); any thread reads it without a lock and sees each peer in or out as of its read.
/// </summary>
internal sealed class PeerTable<TPeer>
    where TPeer : class
{
    private volatile TPeer?[] slots = new TPeer?[256];

    public bool TryGet(int id, [NotNullWhen(true)] out TPeer? peer)
    {
        var s = slots;
        peer = (uint)id < (uint)s.Length ? Volatile.Read(ref s[id]) : null;
        return peer is not null;
    }

    public bool Contains(int id) => TryGet(id, out _);

    public void Set(int id, TPeer peer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(id);
        var s = slots;
        if (id >= s.Length)
        {
            var grown = new TPeer?[Math.Max(s.Length * 2, id + 1)];
            Array.Copy(s, grown, s.Length);
            slots = s = grown;
        }
        Volatile.Write(ref s[id], peer);
    }

    public bool TryRemove(int id, [NotNullWhen(true)] out TPeer? peer)
    {
        if (!TryGet(id, out peer)) return false;
        Volatile.Write(ref slots[id], null);
        return true;
    }

    /// <summary>The ids of the peers in the table.</summary>
    public IEnumerable<int> Ids()
    {
        var s = slots;
        for (var i = 0; i < s.Length; i++)
            if (Volatile.Read(ref s[i]) is not null) yield return i;
    }
}
