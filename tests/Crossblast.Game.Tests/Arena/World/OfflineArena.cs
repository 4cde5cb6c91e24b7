using Crossblast.Engine;
using Crossblast.Game.Arena;
using Crossblast.Game.Network;
using Crossblast.Game.Platform;

namespace Crossblast.Game.Tests.Arena.World;

/// <summary>A host in an offline room with an arena built from map text and the shipped tuning.</summary>
internal sealed class OfflineArena : IDisposable
{
    public OfflineArena(string map, int seed = 1)
    {
        Host = new GameHost(new GameHostOptions { Name = "solo", Seed = seed, FixedDeltaTime = 0.02f });
        Session = NetworkSession.For(Host);
        Session.Connected += () => Session.JoinRandomRoom();
        Session.OfflineMode = true;
        using var _ = Host.Enter();
        var powerUps = TuningLoader.LoadPowerUps(Path.Combine(ContentPaths.Tuning, "powerups.json"));
        PowerUpEntity.RegisterTemplates(Host, powerUps.Values);
        var tuning = TuningLoader.LoadArena(Path.Combine(ContentPaths.Tuning, "arena.json"), powerUps);
        Scene = ArenaSceneBuilder.Build(Host, ArenaMap.Parse("test.map", map), tuning);
        Host.Log.MinimumLevel = LogLevel.Debug;
        Host.Log.AddSink((_, line) => Lines.Add(line));
    }

    public GameHost Host { get; }

    public NetworkSession Session { get; }

    public ArenaScene Scene { get; }

    public List<string> Lines { get; } = new();

    public GameplayManager Gameplay => Scene.Gameplay;

    public BrickEntity Brick(int x, int z) =>
        Scene.Bricks.Single(b => b.Transform.Position == ArenaMap.CellCenter(x, z)).GetComponent<BrickEntity>()!;

    public List<PowerUpEntity> PowerUps() => Host.FindAll<PowerUpEntity>().ToList();

    /// <summary>Runs frames of 0.1 s until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(float seconds)
    {
        for (var i = 0; i < (int)MathF.Round(seconds / 0.1f); i++) Host.Step(0.1f);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>The least character the bricks can see: a solid circle tagged as a player.</summary>
internal sealed class StandInCharacter : BaseNetworkGameCharacter
{
    public override int ViewId => 1;

    public override bool IsDead => false;

    public override string playerName { get; set; } = "";

    public override void Reset() { }
}
