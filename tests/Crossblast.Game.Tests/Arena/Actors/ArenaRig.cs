using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Audio;
using Crossblast.Game.Arena;
using Crossblast.Game.Audio;
using Crossblast.Game.Input;
using Crossblast.Game.Platform;

namespace Crossblast.Game.Tests.Arena.Actors;

/// <summary>
/// One host in an offline room with the actor templates, a small catalogue and an arena built from map text:
/// the local peer is the master, and calls to it run at once.
/// </summary>
internal sealed class ArenaRig : IDisposable
{
    public const float Frame = 0.02f;

    // 7 x 7: a wall ring, open floor, spawn and start point at (3, 3).
    public const string OpenMap = """
        #######
        #.....#
        #.....#
        #..*..#
        #.....#
        #.....#
        #######
        """;

    // 15 x 9 open floor, spawn and start point at (7, 4).
    public const string WideMap = """
        ###############
        #.............#
        #.............#
        #.............#
        #......*......#
        #.............#
        #.............#
        #.............#
        ###############
        """;

    public ArenaRig(string map = OpenMap, Action<GameplayManager>? tune = null, string name = "solo")
    {
        Host = new GameHost(new GameHostOptions { Name = name, FixedDeltaTime = Frame });
        Host.Log.MinimumLevel = LogLevel.Debug;
        Host.Log.AddSink((_, line) => Log.Add(line));
        ArenaActorTemplates.Register(Host);
        Session = NetworkSession.For(Host);
        Session.Connected += () => Session.JoinRandomRoom();
        Session.OfflineMode = true;
        using var _ = Host.Enter();
        Host.CreateObject("GameInstance").AddComponent(Catalogue());
        SoundManager.Create(Host);
        var tuning = new ArenaTuning();
        tune?.Invoke(tuning.gameplay);
        Scene = ArenaSceneBuilder.Build(Host, ArenaMap.Parse("test.map", map), tuning);
    }

    public GameHost Host { get; }

    public NetworkSession Session { get; }

    public ArenaScene Scene { get; }

    public GameplayManager Gameplay => Scene.Gameplay;

    public List<string> Log { get; } = new();

    /// <summary>Creates the local player's character with the given choices and lets it report ready.</summary>
    public CharacterEntity Player(string character = "Runner", string bomb = "Classic")
    {
        using var _ = Host.Enter();
        var go = Session.Instantiate(ArenaActorTemplates.CHARACTER, Vector3.Zero, Quaternion.Identity);
        var entity = go.GetComponent<CharacterEntity>()!;
        entity.CmdInit(character, bomb);
        Step();
        return entity;
    }

    /// <summary>A character owned by the room (as bots are), made and initialised by the master.</summary>
    public CharacterEntity RoomCharacter(Vector3 at, string character = "Runner", string bomb = "Classic")
    {
        using var _ = Host.Enter();
        var go = Session.InstantiateRoomObject(ArenaActorTemplates.CHARACTER, Vector3.Zero, Quaternion.Identity);
        var entity = go.GetComponent<CharacterEntity>()!;
        entity.CmdInit(character, bomb);
        Step();
        entity.Transform.Position = at;
        return entity;
    }

    /// <summary>Holds the stick at (x, z) until changed.</summary>
    public void Stick(float x, float z) => Enter(() =>
    {
        VirtualInput.useMobileInputOnNonMobile = true;
        VirtualInput.SetAxis("Horizontal", x);
        VirtualInput.SetAxis("Vertical", z);
    });

    /// <summary>Presses and releases the plant button, leaving time for the press to be read.</summary>
    public void PressFire()
    {
        Enter(() =>
        {
            VirtualInput.useMobileInputOnNonMobile = true;
            VirtualInput.SetButtonDown("Fire1");
        });
        Step(2);
        Enter(() => VirtualInput.SetButtonUp("Fire1"));
    }

    public BombEntity Plant(CharacterEntity planter, Vector3 at) => Enter(() =>
    {
        var before = planter.bombs.Count;
        planter.ServerPlantBomb(at);
        Assert.Equal(before + 1, planter.bombs.Count);
        return planter.bombs[^1];
    });

    public void Step(int frames = 1) => Host.Run(frames, Frame);

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    public T Enter<T>(Func<T> action)
    {
        using var _ = Host.Enter();
        return action();
    }

    public void Enter(Action action)
    {
        using var _ = Host.Enter();
        action();
    }

    public IEnumerable<BombEntity> Bombs => Host.FindAll<BombEntity>();

    /// <summary>The one-shot sounds played so far, as "clip volume at (x, z)".</summary>
    public List<string> Sounds() => ((CountingAudioOutput)Host.Audio).Played.Select(Sound).ToList();

    public static string Sound((string Clip, float Volume, Vector3? Position) s) =>
        s.Position is { } p ? $"{s.Clip} {s.Volume} at ({p.X}, {p.Z})" : $"{s.Clip} {s.Volume}";

    /// <summary>The floor cells (x, z) where a blast is showing.</summary>
    public List<(int X, int Z)> BlastCells() => Host.FindAll<EffectEntity>()
        .Select(e => ((int)MathF.Round(e.Transform.Position.X), (int)MathF.Round(e.Transform.Position.Z)))
        .OrderBy(c => c.Item1).ThenBy(c => c.Item2).ToList();

    public List<(int X, int Z)> FireCells() => Host.FindAll<FireBombEffect>()
        .Select(e => ((int)MathF.Round(e.Transform.Position.X), (int)MathF.Round(e.Transform.Position.Z)))
        .OrderBy(c => c.Item1).ThenBy(c => c.Item2).ToList();

    public BrickEntity BrickAt(int x, int z) => Host.FindAll<BrickEntity>().Single(b => b.Transform.Position == new Vector3(x, 0f, z));

    public void Dispose() => Host.Dispose();

    public static GameInstance Catalogue() => new()
    {
        characters =
        [
            new CharacterData { title = "Runner" },
            new CharacterData { title = "Tank", stats = new CharacterStats { bombRange = 1, bombAmount = 2, moveSpeed = 1 } },
        ],
        bombs =
        [
            new BombData { title = "Classic" },
            new BombData { title = "Long", stats = new CharacterStats { bombRange = 2 } },
        ],
    };
}
