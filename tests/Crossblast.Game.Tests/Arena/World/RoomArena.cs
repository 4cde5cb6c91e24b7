/*
 * Runs a relay server and three game hosts inside one process, so tests can play networked matches
 * without sockets or real time. The constructor builds the network, relay and transport first,
 * then the hosts, whose sessions take their clients from that network. A test calls Start to
 * connect hosts and load the arena, may add a latecomer with Join, and spawns characters with
 * Player. Requests finish only as Pump advances the shared clock and steps hosts and relay, so a
 * test pumps between an action and its check.
 */
using Crossblast.Engine;
using Crossblast.Game.Arena;
using Crossblast.Game.Economy;
using Crossblast.Game.Platform;
using Crossblast.Networking;
using Crossblast.Relay;

namespace Crossblast.Game.Tests.Arena.World;

/// <summary>
/// A relay and three hosts on one in-memory network, each able to load the same arena (map text plus the shipped
/// tuning and pick-ups) through the room; stepped in turn with one shared clock.
/// </summary>
internal sealed class RoomArena : IDisposable
{
    public const float Frame = 0.05f;
    /// <summary>
    /// Simulated time in seconds. The network and the relay read it through closures, and Pump
    /// alone moves it, so timing does not depend on the speed of the machine.
    /// </summary>
    private double now;

    public RoomArena(string map)
    {
        Network = new MemoryNetwork { Clock = () => now };
        // Relay and transport need each other: Listen takes the relay, so the relay starts with a
        // null transport and gets the real one right after, before any host exists to send to it.
        Relay = new RelayServer(null!, new RelaySettings(), () => now, _ => { });
        ServerTransport = Network.Listen("relay", 5055, Relay);
        Relay.Transport = ServerTransport;
        Hosts = new[] { "a", "b", "c" }.Select(name => MakeHost(name, map)).ToArray();
    }

    public MemoryNetwork Network { get; }
    public RelayServer Relay { get; }
    public MemoryServerTransport ServerTransport { get; }
    public GameHost[] Hosts { get; }
    public Dictionary<GameHost, List<string>> Logs { get; } = new();

    public GameHost A => Hosts[0];
    public GameHost B => Hosts[1];
    public GameHost C => Hosts[2];

    public static NetworkSession S(GameHost host) => NetworkSession.For(host);

    public void Pump(int frames = 6)
    {
        // The clock moves once per frame, but the relay is polled and ticked after each host. With
        // three hosts that is three relay passes per 0.05 s, so relay work is interleaved with the
        // hosts' steps.
        for (var i = 0; i < frames; i++)
        {
            now += Frame;
            foreach (var host in Hosts)
            {
                host.Step(Frame);
                ServerTransport.Poll();
                Relay.Tick();
            }
        }
    }

    /// <summary>
    /// Rounds up to whole frames, so at least the asked time passes: 0.12 s is 2.4 frames and
    /// becomes 3, or 0.15 s.
    /// </summary>
    public void PumpSeconds(float seconds) => Pump((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Connects the hosts, puts them in one room (the first is master) and loads the arena on all.</summary>
    public void Start(params GameHost[] hosts)
    {
        // Needs at least one host, since hosts[0] creates the room. The pumps between the stages
        // matter: the room must exist before its name can be read from the master's CurrentRoom
        // for the others to join.
        foreach (var h in hosts) S(h).Connect("relay", 5055);
        Pump();
        S(hosts[0]).CreateRoom("", new RoomOptions { MaxPlayers = 4 });
        Pump();
        foreach (var h in hosts.Skip(1))
        {
            S(h).JoinRoom(S(hosts[0]).CurrentRoom!.Name);
            Pump();
        }
        S(hosts[0]).LoadLevel("Arena");
        Pump(10);
        Assert.All(hosts, h => Assert.Equal("Arena", h.Scenes.ActiveScene?.Name));
    }

    /// <summary>Brings <paramref name="host"/> into the running room; it loads the room's level.</summary>
    public void Join(GameHost host)
    {
        S(host).Connect("relay", 5055);
        Pump();
        // The room name comes from host A, so A must already be in the room.
        S(host).JoinRoom(S(A).CurrentRoom!.Name);
        Pump(10);
        Assert.Equal("Arena", host.Scenes.ActiveScene?.Name);
    }

    /// <summary>The local player's character of <paramref name="host"/>, created through the room with the first catalogue entries.</summary>
    public CharacterEntity Player(GameHost host)
    {
        CharacterEntity entity;
        // The spawn and the static GameInstance lookups run with this host entered. The scope
        // closes before Pump, which steps all the hosts.
        using (host.Enter())
        {
            entity = S(host).Instantiate(ArenaActorTemplates.CHARACTER, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity).GetComponent<CharacterEntity>()!;
            entity.CmdInit(GameInstance.GetAvailableCharacter(0)!.GetId(), GameInstance.GetAvailableBomb(0)!.GetId());
        }
        Pump(10);
        return entity;
    }

    /// <summary>The copy on <paramref name="host"/> of the networked object <paramref name="on"/> shows elsewhere.</summary>
    public static T Copy<T>(GameHost host, T on) where T : Crossblast.Engine.Component =>
        S(host).Find(on.GetComponent<NetworkView>()!.ViewId)!.GameObject.GetComponent<T>()!;

    public static int Gold(GameHost host) => Enter(host, () => MonetizationManager.Save!.GetCurrency("GOLD"));

    public static BrickEntity Brick(GameHost host, int x, int z)
    {
        using var _ = host.Enter();
        // Single throws when no brick, or more than one, stands exactly at the cell's centre.
        return host.FindAll<BrickEntity>().Single(b => b.Transform.Position == ArenaMap.CellCenter(x, z));
    }

    /// <summary>
    /// The scope ends when action returns, so a lazy sequence must be turned into a list inside
    /// action or it would be enumerated outside the host.
    /// </summary>
    public static T Enter<T>(GameHost host, Func<T> action)
    {
        using var _ = host.Enter();
        return action();
    }

    public void Dispose()
    {
        foreach (var h in Hosts) h.Dispose();
    }

    private GameHost MakeHost(string name, string map)
    {
        // The seed is the character code of the name, so 'a', 'b' and 'c' give 97, 98 and 99:
        // different per host, the same in every run.
        var host = new GameHost(new GameHostOptions { Name = name, Seed = name[0] });
        var log = new List<string>();
        Logs[host] = log;
        host.Log.AddSink((_, line) => log.Add(line));
        host.Scenes.Register("Menu", (_, _) => { });
        // Runs on loading the scene, not here. The pick-up templates are registered before the
        // arena is built, and the same pick-ups are handed to LoadArena to resolve the names in
        // its tuning.
        host.Scenes.Register("Arena", (h, _) =>
        {
            var powerUps = TuningLoader.LoadPowerUps(Path.Combine(ContentPaths.Tuning, "powerups.json"));
            PowerUpEntity.RegisterTemplates(h, powerUps.Values);
            ArenaSceneBuilder.Build(h, ArenaMap.Parse("test.map", map), TuningLoader.LoadArena(Path.Combine(ContentPaths.Tuning, "arena.json"), powerUps));
        });
        ArenaActorTemplates.Register(host);
        host.Scenes.LoadNow("Menu");
        using (host.Enter())
        {
            host.CreateObject("GameInstance").AddComponent(GameInstance.FromContent());
            MonetizationManager.Create(host, new MonetizationSettings { currencies = { new InGameCurrencySetting { id = "GOLD", startAmount = 100 } } });
        }
        // The session needs no variable: S finds it again through the host, as the next line does.
        _ = new NetworkSession(host, new RoomClientSettings { TransportFactory = Network.CreateClient, SendRate = 20 });
        S(host).NickName = name;
        return host;
    }
}
