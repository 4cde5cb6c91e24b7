using System.Diagnostics;
using Crossblast.Engine;
using Crossblast.Game.Arena;
using Crossblast.Game.Bots;
using Crossblast.Game.Platform;
using Crossblast.Networking;

namespace Crossblast.Game.Network;

/// <summary>
/// One match played on a host without a window: the same manager, rules, arena and bots as the game, the local
/// player driven by the autopilot, stepped at a fixed frame until the game seconds run out or the match ends.
/// </summary>
public sealed class HeadlessMatch : IDisposable
{
    public const float Frame = 0.02f;
    public const string MenuScene = "Menu";

    // Bricks stay down for many seconds, so a look every half second misses none.
    private const int BrickTallyEveryFrames = 25;

    private readonly MatchRunOptions options;
    private int viewsVersion = -1;
    private readonly HashSet<int> viewsSeen = new();
    private readonly List<BombEntity> liveBombs = new();
    private readonly List<PowerUpEntity> livePowerUps = new();
    private readonly Dictionary<BrickEntity, bool> brickDead = new();
    private int bombsPlanted;
    private int explosions;
    private int bricksDestroyed;
    private int pickups;

    private HeadlessMatch(MatchRunOptions options, GameHost host, NetworkSession session, GameNetworkManager manager, string map)
    {
        this.options = options;
        Host = host;
        Session = session;
        Manager = manager;
        Map = map;
    }

    public GameHost Host { get; }
    public NetworkSession Session { get; }
    public GameNetworkManager Manager { get; }
    public string Map { get; }
    public int Frames { get; private set; }

    /// <summary>True on a relay: frames then follow the wall clock, since the other peers play in real time.</summary>
    public bool RealTime { get; private set; }

    /// <summary>Why the connection to the relay failed or broke, if it did; the run then stops.</summary>
    public DisconnectCause? ConnectionError { get; private set; }

    public MatchFeed? Feed => Host.Find<MatchFeed>();

    /// <summary>
    /// Builds the host, its content and the manager; null with a message when the flags name a map that does not
    /// exist. <paramref name="settings"/> carries the transport for a match on a relay; <paramref name="log"/> sees
    /// the host's log from the start, the user maps' warnings included.
    /// </summary>
    public static HeadlessMatch? Create(MatchRunOptions options, out string? error, RoomClientSettings? settings = null,
        Action<LogLevel, string>? log = null)
    {
        error = null;
        var host = new GameHost(new GameHostOptions { Name = "headless", Seed = options.Seed, FixedDeltaTime = Frame, Headless = true });
        if (log is not null) host.Log.AddSink(log);
        try
        {
            return Build(options, host, settings, out error);
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    private static HeadlessMatch? Build(MatchRunOptions options, GameHost host, RoomClientSettings? settings, out string? error)
    {
        error = null;
        var session = new NetworkSession(host, settings);
        using var _ = host.Enter();
        session.NickName = PlayerSave.GetPlayerName();
        try
        {
            host.SetService(UserMaps.Load(options.DataFolder, options.MapFile, options.Map,
                ArenaSceneBuilder.MapNames().Append(MenuScene), host.Log.Warning));
        }
        catch (ContentException e)
        {
            error = e.Message;
            host.Dispose();
            return null;
        }
        var maps = ArenaSceneBuilder.RegisterContent(host);
        var map = options.Map ?? host.GetService<UserMaps>()!.FileMap?.Name ?? maps.FirstOrDefault()?.Name ?? "";
        if (maps.FirstOrDefault(m => m.Name == map) is not { } arena)
        {
            error = $"--map must be one of {string.Join(", ", maps.Select(m => m.Name))}, not '{map}'";
            host.Dispose();
            return null;
        }
        if (options.RuleGiven && arena.Rule is { } bound && bound != options.Rule)
        {
            error = $"map '{map}' is played with the rule {bound}, not {options.Rule}";
            host.Dispose();
            return null;
        }
        var ruleName = options.RuleGiven ? options.Rule : arena.Rule ?? options.Rule;
        ArenaActorTemplates.Register(host);
        BotEntity.RegisterTemplate(host);
        host.Scenes.Register(MenuScene, (_, _) => { });
        host.Scenes.LoadNow(MenuScene);
        var catalogue = GameInstance.FromContent();
        catalogue.botTemplate = BotEntity.TEMPLATE;
        host.CreateObject("GameInstance").AddComponent(catalogue);
        MatchContent.Load();
        if (!MatchContent.GameRules.TryGetValue(ruleName, out var rule))
        {
            error = $"no rule '{ruleName}' in {MatchContent.Rules}";
            host.Dispose();
            return null;
        }
        rule.botCount = options.Bots ?? rule.defaultBotCount;
        rule.matchTime = rule.defaultMatchTime;
        rule.matchKill = rule.defaultMatchKill;
        rule.matchScore = rule.defaultMatchScore;
        rule.botSkill = options.BotSkill;
        var managerObject = host.CreateObject("GameNetworkManager");
        var manager = managerObject.AddComponent(new GameNetworkManager
        {
            offlineScene = MenuScene,
            onlineScene = map,
            maxConnections = (byte)Math.Min(16, rule.botCount + 2),
            roomName = $"headless {options.Seed}",
            sendRateOnSerialize = options.StateRate ?? SimpleRoomNetworkManager.DEFAULT_STATE_RATE,
        });
        manager.gameRule = rule;
        var helpers = host.CreateObject("Headless");
        helpers.DontDestroyOnLoad();
        helpers.AddComponent<MatchAutopilot>();
        helpers.AddComponent<MatchFeed>();
        return new HeadlessMatch(options, host, session, manager, map);
    }

    /// <summary>Enters the match: an offline room, a room on the relay at HOST:PORT (the named one, else any open one; made when there is none).</summary>
    public void Start(string? relayHost = null, int relayPort = 0)
    {
        using var _ = Host.Enter();
        if (relayHost is null)
        {
            Manager.PlayOffline();
            Manager.CreateRoom();
            return;
        }
        RealTime = true;
        Manager.masterAddress = relayHost;
        Manager.masterPort = relayPort;
        // The lobby is joined again after a failed random join; only the first visit looks for a room.
        void JoinOnce()
        {
            SimpleRoomNetworkManager.onJoinedLobby -= JoinOnce;
            if (options.Room is not { } room)
            {
                Manager.JoinRandomRoom();
                return;
            }
            // The named room is joined where it is (on this relay or another node), or made here when none has it.
            void Create(int code, string message)
            {
                Session.JoinRoomFailed -= Create;
                Manager.CreateRoom(room);
            }
            Session.JoinRoomFailed += Create;
            Manager.JoinRoom(room);
        }
        SimpleRoomNetworkManager.onJoinedLobby += JoinOnce;
        SimpleRoomNetworkManager.onConnectionError += cause => ConnectionError = cause;
        Manager.ConnectToMaster();
    }

    public const float DefaultSeconds = 180f;

    /// <summary>
    /// Steps until the game seconds are played (given here, else by the flags, else a timed rule's length with a
    /// margin for its start, else 180) or the match ends; returns the summary.
    /// </summary>
    public MatchSummary Run(float? seconds = null, Action? betweenFrames = null)
    {
        var clock = Stopwatch.StartNew();
        var rule = Manager.gameRule;
        var limit = seconds ?? options.Seconds ?? (rule is { HasOptionMatchTime: true, matchTime: > 0 } ? rule.matchTime + 5f : DefaultSeconds);
        while (Host.Time.Time < limit && !Ended && ConnectionError is null)
        {
            Step();
            betweenFrames?.Invoke();
            if (!RealTime) continue;
            var ahead = Frames * Frame - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        using (Host.Enter()) TallyBricks();
        return Summary(clock.Elapsed.TotalSeconds);
    }

    public void Step()
    {
        Host.Step(Frame);
        Frames++;
        using var _ = Host.Enter();
        // Drops draw from this host's seeded source so the same seed gives the same match.
        if (GameplayManager.Singleton is { DropDraw: null } tuning) tuning.DropDraw = n => Host.Random.Next(n);
        TrackViews();
        if (Frames % BrickTallyEveryFrames == 0) TallyBricks();
    }

    // Every networked object shows up among the session's views, whichever peer made it: bombs and pick-ups are
    // followed from their first frame, so a bomb set off at once by a chain still counts.
    private void TrackViews()
    {
        // Most frames make no view, and a scan of every frame over the brick views would be a real share of one.
        if (viewsVersion != Session.ViewsVersion)
        {
            viewsVersion = Session.ViewsVersion;
            foreach (var view in Session.Views.Values)
            {
                if (view.IsSceneView || !viewsSeen.Add(view.ViewId)) continue;
                if (view.GetComponent<BombEntity>() is { } bomb)
                {
                    liveBombs.Add(bomb);
                    bombsPlanted++;
                }
                else if (view.GetComponent<PowerUpEntity>() is { } powerUp)
                {
                    livePowerUps.Add(powerUp);
                }
            }
        }
        for (var i = liveBombs.Count - 1; i >= 0; i--)
        {
            var bomb = liveBombs[i];
            if (!bomb.Exploded && !bomb.IsDestroyed) continue;
            if (bomb.Exploded) explosions++;
            liveBombs.RemoveAt(i);
        }
        for (var i = livePowerUps.Count - 1; i >= 0; i--)
        {
            var powerUp = livePowerUps[i];
            if (!powerUp.isDead && !powerUp.IsDestroyed) continue;
            if (powerUp.isDead) pickups++;
            livePowerUps.RemoveAt(i);
        }
    }

    private void TallyBricks()
    {
        foreach (var brick in Host.FindAll<BrickEntity>())
        {
            var dead = brick.isDead;
            if (dead && brickDead.TryGetValue(brick, out var was) && !was) bricksDestroyed++;
            brickDead[brick] = dead;
        }
    }

    private bool Ended
    {
        get
        {
            using var _ = Host.Enter();
            return Manager.IsMatchEnded || (Manager.gameRule?.IsMatchEnded ?? false);
        }
    }

    private MatchSummary Summary(double wallSeconds)
    {
        using var _ = Host.Enter();
        var summary = new MatchSummary
        {
            rule = Manager.gameRule?.name ?? options.Rule,
            map = Map,
            seed = options.Seed,
            gameSeconds = Math.Round(Host.Time.Time, 3),
            frames = Frames,
            wallSeconds = Math.Round(wallSeconds, 3),
            bombsPlanted = bombsPlanted,
            explosions = explosions,
            bricksDestroyed = bricksDestroyed,
            pickups = pickups,
            matchEnded = Ended,
            master = Session.InRoom && !Session.OfflineMode && Session.IsMasterClient,
            rttMs = Session.OfflineMode ? 0 : Math.Round(Session.Client.RoundTripMs, 1),
            reconnects = Session.Client.Reconnects,
        };
        // Only characters still in the room: one whose player left is gone from the session even if its object lingers.
        foreach (var c in Host.FindAll<CharacterEntity>().Where(c => c.View is { } v && Session.Find(v.ViewId) == v).OrderBy(c => c.ViewId))
            summary.characters.Add(new MatchSummaryCharacter
            {
                name = c.playerName,
                score = c.score,
                kills = c.killCount,
                deaths = c.dieCount,
                isBot = c.isBot,
            });
        return summary;
    }

    public void Dispose() => Host.Dispose();
}
