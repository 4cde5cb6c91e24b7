using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Audio;
using Crossblast.Game.Arena;
using Crossblast.Game.Audio;
using Crossblast.Game.Economy;
using Crossblast.Game.Network;
using Crossblast.Game.Tests.Economy;
using Crossblast.Game.Tests.Network;
using Crossblast.Game.Input;
using Crossblast.Game.Platform;
using Crossblast.Networking;
using Crossblast.Relay;

namespace Crossblast.Game.Tests.Arena.Actors;

/// <summary>
/// A relay and several hosts on one in-memory network, each with the actor templates, the test catalogue and the
/// same arena, stepped in turn on one clock. Host 0 creates the room and is its master.
/// </summary>
internal sealed class ArenaPeers : IDisposable
{
    public const float Frame = 0.02f;
    private readonly string map;
    private readonly Action<GameplayManager>? tune;
    private readonly bool withMatch;
    private readonly List<GameHost> hosts = new();
    private readonly RelayHost? udpRelay;
    private double now;

    /// <summary>Peers on the in-memory network, or with <paramref name="udp"/> on a UDP relay on 127.0.0.1.</summary>
    public ArenaPeers(string map = ArenaRig.OpenMap, Action<GameplayManager>? tune = null, bool withMatch = false, bool udp = false)
    {
        this.map = map;
        this.tune = tune;
        this.withMatch = withMatch;
        Network = new MemoryNetwork { Clock = () => now };
        Relay = new RelayServer(listener => Network.Listen("relay", 5055, listener), new RelaySettings(), () => now, _ => { });
        ServerTransport = (MemoryServerTransport)Relay.Transport;
        // The hosts step game time about ten times faster than the wall clock the relay counts messages by.
        if (udp) udpRelay = RelayHost.Start(new RelaySettings { Port = 0, Bind = "127.0.0.1", MaxMessagesPerSecond = 20_000 }, _ => { });
    }

    public MemoryNetwork Network { get; }

    /// <summary>Build the arena with the content's tuning and pick-ups (drop table included) rather than the code defaults.</summary>
    public bool ContentTuning { get; init; }

    public RelayServer Relay { get; }

    public MemoryServerTransport ServerTransport { get; }

    public IReadOnlyList<GameHost> Hosts => hosts;

    public GameHost Master => hosts[0];

    public Dictionary<GameHost, List<string>> Logs { get; } = new();

    public static NetworkSession S(GameHost host) => NetworkSession.For(host);

    /// <summary>Starts a room of the given peers in the arena (the first creates it and loads the level).</summary>
    public static ArenaPeers Room(int peers, string map = ArenaRig.OpenMap, Action<GameplayManager>? tune = null, bool withMatch = false,
        bool contentTuning = false, bool udp = false)
    {
        var arena = new ArenaPeers(map, tune, withMatch, udp) { ContentTuning = contentTuning };
        for (var i = 0; i < peers; i++) arena.AddHost();
        S(arena.Master).CreateRoom("", new RoomOptions { MaxPlayers = 8 });
        arena.PumpUntil(() => S(arena.Master).InRoom);
        S(arena.Master).LoadLevel("Arena");
        arena.PumpUntil(() => arena.Master.Scenes.ActiveScene?.Name == "Arena");
        for (var i = 1; i < peers; i++) arena.Join(arena.hosts[i]);
        return arena;
    }

    /// <summary>Makes one more host, connected and in the lobby.</summary>
    public GameHost AddHost()
    {
        var name = ((char)('a' + hosts.Count)).ToString();
        var host = new GameHost(new GameHostOptions { Name = name, FixedDeltaTime = Frame, Seed = hosts.Count + 1 });
        var log = new List<string>();
        Logs[host] = log;
        host.Log.MinimumLevel = LogLevel.Debug;
        host.Log.AddSink((_, line) => log.Add(line));
        ArenaActorTemplates.Register(host);
        host.Scenes.Register("Menu", (_, _) => { });
        host.Scenes.Register("Arena", (h, _) =>
        {
            var tuning = new ArenaTuning();
            if (ContentTuning)
            {
                var powerUps = TuningLoader.LoadPowerUps(Path.Combine(ContentPaths.Tuning, "powerups.json"));
                PowerUpEntity.RegisterTemplates(h, powerUps.Values);
                tuning = TuningLoader.LoadArena(Path.Combine(ContentPaths.Tuning, "arena.json"), powerUps);
            }
            tune?.Invoke(tuning.gameplay);
            ArenaSceneBuilder.Build(h, ArenaMap.Parse("test.map", map), tuning);
        });
        host.Scenes.LoadNow("Menu");
        using (host.Enter()) host.CreateObject("GameInstance").AddComponent(ArenaRig.Catalogue());
        SoundManager.Create(host);
        var settings = new RoomClientSettings { SendRate = 50, SerializationRate = 25 };
        if (udpRelay is null)
        {
            settings.TransportFactory = Network.CreateClient;
            settings.RealClock = () => now;
        }
        _ = new NetworkSession(host, settings);
        if (withMatch)
            using (host.Enter())
            {
                MonetizationManager.Create(host, EconomyHost.Settings(MonetizationSettings.PlainStore));
                host.CreateObject("Match").AddComponent<QuietMatchManager>();
                host.CreateObject("Screen").AddComponent<RecordingScreen>().GameObject.DontDestroyOnLoad();
            }
        S(host).NickName = name;
        hosts.Add(host);
        if (udpRelay is null) S(host).Connect("relay", 5055);
        else S(host).Connect("127.0.0.1", udpRelay.Port);
        PumpUntil(() => S(host).InLobby);
        return host;
    }

    /// <summary>Joins a lobby host to the room (of the first host still in it) and waits until its arena is loaded.</summary>
    public void Join(GameHost host)
    {
        S(host).JoinRoom(S(hosts.First(h => h != host && S(h).InRoom)).CurrentRoom!.Name);
        PumpUntil(() => S(host).InRoom && host.Scenes.ActiveScene?.Name == "Arena" && !S(host).IsLoadingLevel);
        Pump(10);
    }

    /// <summary>Creates the player character of <paramref name="host"/> as the roster would, with its choices.</summary>
    public CharacterEntity Player(GameHost host, string character = "Runner", string bomb = "Classic")
    {
        CharacterEntity entity;
        using (host.Enter())
        {
            var go = S(host).Instantiate(ArenaActorTemplates.CHARACTER, Vector3.Zero, Quaternion.Identity);
            entity = go.GetComponent<CharacterEntity>()!;
            entity.CmdInit(character, bomb);
        }
        Pump(10);
        // Over UDP the others have it once its creation has gone round the relay, which takes wall time, not frames.
        if (udpRelay is not null)
        {
            var id = entity.ViewId;
            PumpUntil(() => hosts.Where(h => S(h).InRoom).All(h => S(h).Find(id) is not null));
            Pump(2);
        }
        return entity;
    }

    /// <summary>The copy on <paramref name="host"/> of the character or bomb with <paramref name="viewId"/>.</summary>
    public static T On<T>(GameHost host, int viewId) where T : class =>
        S(host).Find(viewId)?.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"{host.Name} has no {typeof(T).Name} on view {viewId}");

    public void Stick(GameHost host, float x, float z)
    {
        using var _ = host.Enter();
        VirtualInput.useMobileInputOnNonMobile = true;
        VirtualInput.SetAxis("Horizontal", x);
        VirtualInput.SetAxis("Vertical", z);
    }

    public void Enter(GameHost host, Action action)
    {
        using var _ = host.Enter();
        action();
    }

    /// <summary>Steps every host but <paramref name="frozen"/> once per frame, with the relay serving between them.</summary>
    public void Pump(int frames = 6, GameHost? frozen = null)
    {
        for (var i = 0; i < frames; i++)
        {
            now += Frame;
            foreach (var host in hosts)
            {
                if (host != frozen) host.Step(Frame);
                ServerTransport.Poll();
                Relay.Tick();
            }
            // Over UDP the relay serves on its own thread; a short pause lets each frame's messages arrive.
            if (udpRelay is not null) Thread.Sleep(1);
        }
    }

    public void PumpSeconds(float seconds) => Pump((int)MathF.Ceiling(seconds / Frame));

    /// <summary>
    /// Pumps until <paramref name="done"/> holds, failing after 500 frames (over UDP, where messages take wall time
    /// and a busy machine may starve the relay's thread, after 10 s of wall time instead).
    /// </summary>
    public void PumpUntil(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; (i < 500 || udpRelay is not null) && clock.Elapsed.TotalSeconds < 10 && !done(); i++) Pump(1);
        Assert.True(done(), "the peers did not get there in time");
    }

    public static List<string> Sounds(GameHost host) => ((CountingAudioOutput)host.Audio).Played.Select(ArenaRig.Sound).ToList();

    public static RecordingScreen Screen(GameHost host) => host.Find<RecordingScreen>()!;

    public static int Gold(GameHost host)
    {
        using var _ = host.Enter();
        return MonetizationManager.Save!.GetCurrency("GOLD");
    }

    public void Dispose()
    {
        foreach (var h in hosts) h.Dispose();
        udpRelay?.Dispose();
    }
}

/// <summary>The match manager with the roster's automatic player creation and scene loading left to the test.</summary>
internal sealed class QuietMatchManager : GameNetworkManager
{
    public override void RpcAddPlayer() { }

    public override void OnCreatedRoom() { }
}
