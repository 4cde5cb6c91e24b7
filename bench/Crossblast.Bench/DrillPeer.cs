using Crossblast.Game.Arena;
using Crossblast.Game.Network;
using Crossblast.Networking;

namespace Crossblast.Bench;

/// <summary>One whole game of a drill room behind a proxy of its own, and what it has seen of the match.</summary>
internal sealed class DrillPeer : IDisposable
{
    public const double DelayMs = 75;
    public const double JitterMs = 5;
    /// <summary>The share of datagrams each proxy drops unless told otherwise.</summary>
    public const double DefaultLoss = 0.05;

    // Each bomb object: when this peer first saw it, and when it saw it explode. By object, not view id: a peer back
    // from a drop builds the room's bombs again under their old ids, and each is judged from when it came back.
    private readonly Dictionary<BombEntity, (double Seen, double? Exploded)> bombs = new();
    private long inRoomFrames;
    private long inPlaySum;

    public DrillPeer(int room, int index, int relayPort, double loss, int? matchSeconds, Func<double> now)
    {
        Index = index;
        Proxy = new UdpImpairmentProxy(relayPort, DelayMs, JitterMs, loss, seed: room * 100 + index);
        var options = MatchRunOptions.Parse(new[] { "--rule", "deathmatch", "--bots", "3", "--map", "Classic", "--seed", $"{room * 10 + index}", "--room", $"drill-{room}", "--connect", $"127.0.0.1:{Proxy.Port}" }, out var error)
            ?? throw new InvalidOperationException(error);
        var settings = new RoomClientSettings { Log = line => ClientLog.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{now():0.0} s {line}")) };
        Match = HeadlessMatch.Create(options, out error, settings, (level, line) =>
        {
            if (level >= Crossblast.Engine.LogLevel.Warning) Warnings.Add(line);
        }) ?? throw new InvalidOperationException(error);
        using var _ = Match.Host.Enter();
        Match.Manager.gameRule!.matchKill = 0;
        if (matchSeconds is { } s) Match.Manager.gameRule.matchTime = s;
    }

    public int Index { get; }
    public UdpImpairmentProxy Proxy { get; }
    public HeadlessMatch Match { get; }

    /// <summary>Stepped each frame; false once killed or its connection has failed.</summary>
    public bool Alive { get; set; } = true;

    /// <summary>Relay time at which this peer first saw the match end, minus the room's deadline, in seconds.</summary>
    public double? EndLateness { get; private set; }

    public HashSet<int> FrozenBombs { get; } = new();

    public HashSet<int> BombsSeen { get; } = new();

    public List<string> FrozenNotes { get; } = new();

    /// <summary>Each character's play as this peer saw it.</summary>
    public DrillTrace Trace { get; } = new();

    /// <summary>The match's deadline in room seconds, once this peer has seen it.</summary>
    public double? DeadlineAt { get; private set; }

    /// <summary>What the room client logged of its connection, with the room's time.</summary>
    public List<string> ClientLog { get; } = new();

    /// <summary>The warnings and errors this game logged.</summary>
    public List<string> Warnings { get; } = new();

    public void Start() => Match.Start("127.0.0.1", Proxy.Port);

    /// <summary>In the room with the arena loaded and its own character there.</summary>
    public bool Settled
    {
        get
        {
            using var _ = Match.Host.Enter();
            return Match.Session.InRoom && Match.Host.Scenes.ActiveScene?.Name == Match.Map && CharacterEntity.Local is not null;
        }
    }

    public bool IsMaster => Match.Session.InRoom && Match.Session.IsMasterClient;

    public int? OwnCharacter
    {
        get
        {
            using var _ = Match.Host.Enter();
            return CharacterEntity.Local?.ViewId;
        }
    }

    public SortedSet<int> Characters()
    {
        using var _ = Match.Host.Enter();
        return new SortedSet<int>(Match.Host.FindAll<CharacterEntity>().Where(c => !c.IsDestroyed).Select(c => c.ViewId));
    }

    public int Players()
    {
        using var _ = Match.Host.Enter();
        return Match.Host.FindAll<CharacterEntity>().Count(c => !c.IsDestroyed && !c.isBot);
    }

    public SortedDictionary<int, (int Score, int Kills, int Deaths)> Scores()
    {
        using var _ = Match.Host.Enter();
        return new SortedDictionary<int, (int, int, int)>(Match.Host.FindAll<CharacterEntity>().Where(c => !c.IsDestroyed)
            .ToDictionary(c => c.ViewId, c => (c.score, c.killCount, c.dieCount)));
    }

    public bool SawEnd => EndLateness is not null;

    /// <summary>Characters in play on the average frame in the room: bots and players here, not those whose seat is only held.</summary>
    public double CharactersInPlay => inRoomFrames == 0 ? 0 : inPlaySum / (double)inRoomFrames;

    /// <summary>One frame, then what it showed: bombs that outstay their fuse and the match end against the deadline.</summary>
    public void Step(double now)
    {
        Match.Step();
        if (Match.ConnectionError is not null) Alive = false;
        using var _ = Match.Host.Enter();
        if (!Match.Session.InRoom) return;
        inRoomFrames++;
        var characters = Match.Host.FindAll<CharacterEntity>().ToList();
        foreach (var c in characters)
            if (c.View?.Owner is not { IsAway: true }) inPlaySum++;
        Trace.Frame(characters, HeadlessMatch.Frame);
        if (Match.Manager.gameRule?.MatchDeadline is { } due) DeadlineAt ??= now + due - Match.Session.Client.RelayTime;
        foreach (var view in Match.Session.Views.Values)
        {
            if (view.GetComponent<BombEntity>() is not { } bomb) continue;
            if (BombsSeen.Add(view.ViewId)) Trace.Planted(bomb.planterViewId, now);
            var (seen, exploded) = bombs.TryGetValue(bomb, out var known) ? known : (now, (double?)null);
            if (bomb.Exploded) exploded ??= now;
            bombs[bomb] = (seen, exploded);
            // A bomb shows its blast within its fuse and a second (a time bomb waits for its holder), and goes soon
            // after; one still standing long after its blast, or never exploding, is frozen.
            var late = exploded is null ? !bomb.isBombTime && now - seen > bomb.lifeTime + CharacterEntity.EXPLODE_DELAY + 1.0 : now - exploded > 8.0;
            if (late && FrozenBombs.Add(view.ViewId))
                FrozenNotes.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"bomb {view.ViewId} on peer {Index}{(IsMaster ? "*" : "")} at {now:0.0}: {(exploded is null ? $"no blast {now - seen:0.0} s after it came" : $"standing {now - exploded:0.0} s after its blast")}, planter {(bomb.Planter is { } pl ? pl.ViewId.ToString() : "gone")}"));
        }
        if (EndLateness is null && (Match.Manager.IsMatchEnded || (Match.Manager.gameRule?.IsMatchEnded ?? false))
            && Match.Manager.gameRule?.MatchDeadline is { } deadline)
            EndLateness = Match.Session.Client.RelayTime - deadline;
    }

    public void Dispose()
    {
        Match.Dispose();
        Proxy.Dispose();
    }
}
