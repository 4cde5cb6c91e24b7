using Crossblast.Engine;
using Crossblast.Game.Audio;
using Crossblast.Game.Network;

namespace Crossblast.Game.Arena;

/// <summary>Beeps once for each of the last ten seconds of a timed match, higher for the final three.</summary>
public sealed class LastSecondsCue : Component
{
    /// <summary>Seconds before the end at which the beeps begin.</summary>
    public const int FROM_SECOND = 10;

    private float previous;
    private BaseNetworkGameManager? manager;

    /// <summary>The whole second (10 down to 1) the clock passed going from <paramref name="before"/> to <paramref name="now"/> seconds left, or null.</summary>
    public static int? SecondPassed(float before, float now)
    {
        if (now <= 0f || now >= before) return null;
        var second = (int)MathF.Ceiling(now);
        return second <= FROM_SECOND && second < MathF.Ceiling(before) ? second : null;
    }

    protected override void Update()
    {
        // The match manager outlives the arena: found once, again only if it is replaced.
        if ((manager is { IsDestroyed: false } ? manager : manager = BaseNetworkGameManager.Singleton) is not { } match) return;
        var now = match.IsMatchEnded ? 0f : match.RemainsMatchTime;
        if (SecondPassed(previous, now) is { } second && SoundManager.Instance is { } sounds)
            sounds.PlaySound(second <= 3 ? sounds.soundCountdownLast : sounds.soundCountdown, 1f);
        previous = now;
    }
}
