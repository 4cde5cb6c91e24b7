using Crossblast.Engine.Audio;
using Crossblast.Engine.Storage;

namespace Crossblast.Engine;

/// <summary>What a new <see cref="GameHost"/> is made with.</summary>
public sealed class GameHostOptions
{
    /// <summary>The host's name, shown as a prefix on its log lines.</summary>
    public string Name { get; init; } = "";

    /// <summary>Seed of the host's random source; the same seed gives the same run.</summary>
    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>The key-value store; in memory when not given.</summary>
    public IKeyValueStore? Store { get; init; }

    /// <summary>Where sounds go; counted and silent when not given.</summary>
    public IAudioOutput? Audio { get; init; }

    /// <summary>True when nothing of the host is drawn: components marked <see cref="LookOnlyAttribute"/> get no frame calls.</summary>
    public bool Headless { get; init; }

    /// <summary>Game seconds of one physics step.</summary>
    public float FixedDeltaTime { get; init; } = 0.02f;
}
