using Crossblast.Networking;

namespace Crossblast.Relay;

/// <summary>A room on the relay: players, properties, views and the cache replayed to newcomers.</summary>
internal sealed class RelayRoom
{
    private volatile RoomRoute? route;

    public RelayRoom(string name, string lobby, int maxPlayers, bool visible, bool open, string[] lobbyKeys, ulong instance, RejoinTokens signer)
    {
        (Name, Lobby, MaxPlayers, Visible, Open, LobbyKeys) = (name, lobby, maxPlayers, visible, open, lobbyKeys);
        Players = new(DropRoute);
        Views = new(DropRoute);
        Seats = new(name, instance, signer);
    }


    public string Name { get; }
    public string Lobby { get; }
    public int MaxPlayers { get; }
    public bool Visible { get; }
    public bool Open { get; }
    public string[] LobbyKeys { get; }
    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);

    /// <summary>Players here by number.</summary>
    public WatchedMap<RelayPeer> Players { get; }

    private int nextActor = 1;
    private RoomInfo? info;
    private int masterActor;

    public int MasterActor
    {
        get => masterActor;
        set
        {
            masterActor = value;
            DropRoute();
        }
    }

    /// <summary>
    /// The route of its states as the room is now, made again after a change (call under the relay's gate); the I/O
    /// loops read <see cref="CurrentRoute"/> instead.
    /// </summary>
    public RoomRoute Route => route ??= new RoomRoute(this);

    /// <summary>The route made since the last change, or null when none is (read from any thread).</summary>
    public RoomRoute? CurrentRoute => route;

    private void DropRoute() => route = null;
    public string Level { get; set; } = "";

    /// <summary>How lobbies list the room: built when first asked for after <see cref="ListingChanged"/>, as lists are sent far more often than rooms change.</summary>
    public RoomInfo Info => info ??= new(Name, LobbyKeys.Where(Properties.ContainsKey).ToDictionary(k => k, k => Properties[k]), Players.Count, MaxPlayers, Open);

    /// <summary>Its players or its properties shown in lobbies changed.</summary>
    public void ListingChanged() => info = null;

    /// <summary>Live networked objects: view id to owner actor (0 for room objects).</summary>
    public WatchedMap<int> Views { get; }

    /// <summary>Creations and buffered calls in the order sent, as they are sent to clients, by view id and sender.</summary>
    public IReadOnlyList<(int ViewId, int Sender, byte[] Message)> Cache => cache;

    /// <summary>Bytes held in <see cref="Cache"/>.</summary>
    public long CacheBytes { get; private set; }

    private readonly List<(int ViewId, int Sender, byte[] Message)> cache = new();
    private readonly Dictionary<int, long> bytesBySender = new();

    /// <summary>Bytes of <see cref="Cache"/> that <paramref name="actor"/> sent.</summary>
    public long CacheBytesOf(int actor) => bytesBySender.GetValueOrDefault(actor);

    public void AddToCache(int viewId, int sender, byte[] message)
    {
        cache.Add((viewId, sender, message));
        CacheBytes += message.Length;
        bytesBySender[sender] = CacheBytesOf(sender) + message.Length;
    }

    public void RemoveFromCache(Func<int, bool> viewMatches)
    {
        for (var i = cache.Count - 1; i >= 0; i--)
        {
            var (viewId, sender, message) = cache[i];
            if (!viewMatches(viewId)) continue;
            CacheBytes -= message.Length;
            if ((bytesBySender[sender] -= message.Length) == 0) bytesBySender.Remove(sender);
            cache.RemoveAt(i);
        }
    }

    /// <summary>
    /// The number for a newcomer: numbers rise from 1, and once the last one whose view ids fit in 32 bits is handed
    /// out, the lowest number no player holds is used again, so a room never runs out in its life.
    /// </summary>
    public int TakeActor()
    {
        if (nextActor <= ViewIds.MaxActor) return nextActor++;
        var actor = 1;
        while (Players.ContainsKey(actor)) actor++;
        return actor;
    }

    // Newcomers to a room are let in at most this fast (a full room at once, then one a second), so players
    // joining and leaving cannot make the master's state for each newcomer outrun its message rate.
    private double joinTokens = double.NaN;
    private double joinTokensAt;

    /// <summary>True (and counts it) when a newcomer may enter now, given <paramref name="perSecond"/> joins a second.</summary>
    public bool TakeJoin(double now, double perSecond)
    {
        if (double.IsNaN(joinTokens)) joinTokens = MaxPlayers;
        joinTokens = Math.Min(MaxPlayers, joinTokens + (now - joinTokensAt) * perSecond);
        joinTokensAt = now;
        if (joinTokens < 1) return false;
        joinTokens--;
        return true;
    }

    /// <summary>Rejoin tokens and the seats held for players whose connection dropped.</summary>
    public RelaySeats Seats { get; }

    /// <summary>
    /// Made again from a player's copy after this relay started, not created here: numbers below <see cref="NextActor"/>
    /// were handed out by the relay before, and the master may announce again room objects made under any of them.
    /// </summary>
    public bool Recreated { get; private set; }

    /// <summary>Seats of a room made again that their players have not taken back on this relay yet.</summary>
    public HashSet<int> SeatsFromBefore { get; } = new();

    /// <summary>The number the next newcomer gets, unless the numbers have run out and are used again.</summary>
    public int NextActor => nextActor;

    /// <summary>This room is one made again, whose numbers up to <paramref name="next"/> (excluded) were handed out before.</summary>
    public void RecreatedWith(int next)
    {
        Recreated = true;
        nextActor = next;
    }

    /// <summary>Every seat is taken, by a player here or one that may still come back.</summary>
    public bool IsFull => Players.Count + Seats.HeldCount >= MaxPlayers;

    /// <summary>Players here and those whose seat is held, by actor number.</summary>
    public (int Actor, string NickName)[] Roster() =>
        Players.Values.Select(p => (p.Actor, p.NickName)).Concat(Seats.Held).OrderBy(x => x.Actor).ToArray();
}
