using System.Numerics;
using Crossblast.Engine;
using Crossblast.Game.Network;

namespace Crossblast.Game.Tests.Network;

/// <summary>A room held in memory: properties, master flag, and every manager call recorded (calls to all, or to this player, run at once).</summary>
internal sealed class MemoryRoom : IMatchRoom
{
    public readonly Dictionary<string, object?> Properties = new();
    public readonly List<(string Call, MatchCallTarget Target, int Player, object?[] Args)> Sent = new();
    public readonly List<int> Destroyed = new();
    public readonly HashSet<int> Views = new();
    public BaseNetworkGameManager? Manager;
    public bool InRoom { get; set; } = true;
    public bool IsMasterClient { get; set; } = true;
    public bool IsOffline { get; set; }
    public int LocalPlayerId { get; set; } = 1;
    public int MasterClientId { get; set; } = 1;

    /// <summary>The room's clock: the manager host's unscaled time.</summary>
    public double Clock => Manager?.Host.Time.UnscaledTime ?? 0f;

    public bool TryGetProperty(string key, out object? value) => Properties.TryGetValue(key, out value);

    public void SetProperties(IReadOnlyDictionary<string, object?> properties)
    {
        // Merges into what is there: keys not named keep their values.
        foreach (var (k, v) in properties) Properties[k] = v;
    }

    public void SendManagerCall(string call, MatchCallTarget target, int playerId, object?[] args)
    {
        // Recorded before it runs, so a call sent from inside the handler is listed after the one
        // that caused it.
        Sent.Add((call, target, playerId, args));
        // With local player 1, a call to player 7 is only recorded, while one to all or to player
        // 1 also runs here, with this player as the sender.
        var runsHere = target == MatchCallTarget.All || playerId == LocalPlayerId;
        if (runsHere) Manager?.HandleCall(call, LocalPlayerId, IsMasterClient, args);
    }

    public int Leaves;

    /// <summary>
    /// Starts above the ids that test rules give their bots, which count up from 2001.
    /// </summary>
    private int nextViewId = 3001;

    /// <summary>Builds the template and gives a test character on it a fresh view id.</summary>
    public GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, bool roomObject)
    {
        var host = Manager!.Host;
        // An unknown template gives null and uses up no view id. A known one uses up an id even
        // when the object has no test character to carry it.
        if (!host.Templates.Has(template)) return null;
        var go = host.Instantiate(template, position, rotation);
        if (go.GetComponent<TestCharacter>() is { } c) c.viewId = nextViewId;
        Views.Add(nextViewId++);
        return go;
    }

    public void Leave() => Leaves++;

    /// <summary>
    /// The request is recorded even for an unknown id; the result is true only the first time a
    /// known id is removed. The game object itself is left alone.
    /// </summary>
    public bool DestroyView(int viewId)
    {
        Destroyed.Add(viewId);
        return Views.Remove(viewId);
    }

    public int Count(string call) => Sent.Count(s => s.Call == call);
}

internal sealed class TestCharacter : BaseNetworkGameCharacter
{
    public int viewId;
    public bool dead;
    public string nickname = "";

    public override int ViewId => viewId;
    public override bool IsDead => dead;
    public int Resets;

    public override string playerName { get => nickname; set => nickname = value; }
    public override void Reset() => Resets++;
}

internal sealed class TestManager : GameNetworkManager
{
    public int AddPlayerCalls;

    /// <summary>
    /// Counts the call in place of the manager's own handling, so a test can see whether it got
    /// through.
    /// </summary>
    public override void RpcAddPlayer() => AddPlayerCalls++;
}

/// <summary>Stands in for the match screen: keeps what the manager hands it.</summary>
internal sealed class RecordingScreen : Component, IMatchScreen
{
    public readonly List<NetworkGameScore[]> Tables = new();
    public readonly List<string> Kills = new();

    public void UpdateRankings(NetworkGameScore[] scores) => Tables.Add(scores);
    public void KillNotify(string killerName, string victimName, string weaponId) => Kills.Add($"{killerName}>{victimName}:{weaponId}");
}

/// <summary>A rule with every option; its bots are plain test characters.</summary>
internal sealed class TestRule : BaseNetworkGameRule
{
    public int EndMatchCalls;
    public int BotsMade;
    /// <summary>
    /// One switch for all four zero-when-dead options, so a test turns them on or off together.
    /// </summary>
    public bool zeroWhenDead;

    public override bool HasOptionBotCount => true;
    public override bool HasOptionMatchTime => true;
    public override bool HasOptionMatchKill => true;
    public override bool HasOptionMatchScore => true;
    public override bool ShowZeroScoreWhenDead => zeroWhenDead;
    public override bool ShowZeroKillCountWhenDead => zeroWhenDead;
    public override bool ShowZeroAssistCountWhenDead => zeroWhenDead;
    public override bool ShowZeroDieCountWhenDead => zeroWhenDead;

    protected override BaseNetworkGameCharacter? NewBot()
    {
        BotsMade++;
        // Needs a host to be entered, since the bot is created on the current one. The count is
        // raised first, so the first bot gets view id 2001.
        var c = GameHost.Current.CreateObject("bot").AddComponent<TestCharacter>();
        c.viewId = 2000 + BotsMade;
        return c;
    }

    protected override void EndMatch() => EndMatchCalls++;
    public override bool CanCharacterRespawn(BaseNetworkGameCharacter character, object?[]? extraParams) => true;
    public override bool RespawnCharacter(BaseNetworkGameCharacter character, object?[]? extraParams) => true;
    public override void InitialClientObjects() { }
}

internal sealed class MatchFixture : IDisposable
{
    public readonly GameHost Host = new(new GameHostOptions { Seed = 1 });
    public readonly MemoryRoom Room = new();
    public readonly TestManager Manager;
    public readonly RecordingScreen Screen;
    public readonly TestRule Rule = new() { name = "test" };

    public MatchFixture()
    {
        using var _ = Host.Enter();
        Manager = Host.CreateObject("manager").AddComponent<TestManager>();
        Screen = Host.CreateObject("screen").AddComponent<RecordingScreen>();
        // Manager and room point at each other: the manager sends through the room, and the room
        // runs calls on the manager and takes its clock from the manager's host.
        Manager.Room = Room;
        Manager.FindRule = n => n == Rule.name ? Rule : null;
        Room.Manager = Manager;
    }

    /// <summary>Starts a match with the rule as the master would once its arena is ready.</summary>
    public void Start(int bots = 0, int time = 0, int kills = 0, int score = 0) => Start(Rule, bots, time, kills, score);

    /// <summary>
    /// The limits and the rule lookup are set before the room and scene callbacks run, so those
    /// already see the final values. The lookup is replaced to know only the given rule, which
    /// therefore needs its name set.
    /// </summary>
    public void Start(BaseNetworkGameRule rule, int bots = 0, int time = 0, int kills = 0, int score = 0)
    {
        using var _ = Host.Enter();
        rule.botCount = bots;
        rule.matchTime = time;
        rule.matchKill = kills;
        rule.matchScore = score;
        Manager.FindRule = n => n == rule.name ? rule : null;
        Manager.gameRule = rule;
        Manager.OnCreatedRoom();
        Manager.OnOnlineSceneChanged();
    }

    /// <summary>
    /// Name and score are filled in before registering, so the manager never holds a half-filled
    /// character.
    /// </summary>
    public TestCharacter AddCharacter(int viewId, string name, int score = 0)
    {
        using var _ = Host.Enter();
        var c = Host.CreateObject(name).AddComponent<TestCharacter>();
        c.viewId = viewId;
        c.nickname = name;
        c.score = score;
        Manager.RegisterCharacter(c);
        return c;
    }

    /// <summary>
    /// Turns seconds into whole frames: 2.5 seconds at 0.02 is 125 frames. Rounding keeps a float
    /// quotient just under a whole number from losing a frame.
    /// </summary>
    public void Run(float seconds, float frame = 0.02f) => Host.Run((int)MathF.Round(seconds / frame), frame);

    public void Dispose() => Host.Dispose();
}
