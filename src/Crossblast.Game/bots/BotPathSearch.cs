using System.Numerics;
using Crossblast.Game.Arena;

namespace Crossblast.Game.Bots;

/// <summary>The bot's short walks on the grid: one step per frame, ending near a target or out of every bomb's reach.</summary>
public static class BotPathSearch
{
    public const int MaxSteps = 10;
    public const int MinStepsBeforeTarget = 5;

    public static readonly Vector3 Left = new(-1, 0, 0);
    public static readonly Vector3 Right = new(1, 0, 0);
    public static readonly Vector3 Forward = new(0, 0, 1);
    public static readonly Vector3 Back = new(0, 0, -1);

    private static readonly Vector3[] CandidateOrder = { Left, Right, Forward, Back };
    private static readonly Vector3[] TargetProbeOrder = { Left, Right, Back, Forward };

    /// <summary>Rounds x and z to the nearest cell, halves to even; keeps y.</summary>
    public static Vector3 RoundXZ(Vector3 p) => new(MathF.Round(p.X), p.Y, MathF.Round(p.Z));

    /// <summary>
    /// Fills <paramref name="waypoints"/> with the path from the bot's cell, one pass per frame. A step is drawn at
    /// random among the free directions, and an escape ends once the bot's bomb cannot reach the cell. A
    /// <see cref="BotSkill.Hard"/> bot draws its escape steps only among those that lead soonest to a cell no bomb
    /// can reach, and ends there, so it does not run into a dead end inside a blast.
    /// </summary>
    public static IEnumerator<object?> FindWaypoints(IBotSenses bot, Queue<Vector3> waypoints, Random random)
    {
        waypoints.Clear();
        var currentPosition = RoundXZ(bot.Position);
        var loopCount = 0;
        var exceptDirection = Vector3.Zero;
        var except = new List<Vector3>(1);
        var found = new List<Vector3>(4);
        var hard = bot.Skill == BotSkill.Hard;
        var escape = hard ? new EscapeRoutes(bot) : null;
        while (true)
        {
            except.Clear();
            except.Add(exceptDirection);
            if (!FindDirectionToGo(bot, currentPosition, except, found)) yield break;
            if (loopCount >= MaxSteps) yield break;
            if (bot.HasBomb) escape?.KeepSoonestSafe(currentPosition, waypoints.Count, found);
            var picked = found[random.Next(found.Count)];
            exceptDirection = -picked;
            currentPosition += picked;
            waypoints.Enqueue(RoundXZ(currentPosition));
            var range = bot.BombRange;
            if (!bot.HasBomb && waypoints.Count >= MinStepsBeforeTarget)
            {
                foreach (var d in TargetProbeOrder)
                    if (bot.IsNearBrickOrPlayer(currentPosition, d, range + 1)) yield break;
            }
            if (bot.HasBomb && waypoints.Count >= MinStepsBeforeTarget && !bot.CanHitBomb(currentPosition) && !(hard && bot.IsThreatened(currentPosition))) yield break;
            loopCount++;
            yield return null;
        }
    }

    /// <summary>Fills <paramref name="avilableDirections"/> with the open directions, in the order left, right, forward, back.</summary>
    public static bool FindDirectionToGo(IBotSenses bot, Vector3 position, IReadOnlyList<Vector3>? exceptDirections, List<Vector3> avilableDirections)
    {
        avilableDirections.Clear();
        foreach (var candidate in CandidateOrder)
        {
            if (exceptDirections is not null && exceptDirections.Contains(candidate)) continue;
            if (!bot.IsNearWallOrBrickOrBomb(position, candidate, 1f)) avilableDirections.Add(candidate);
        }
        return avilableDirections.Count > 0;
    }

    /// <summary>True when <paramref name="bomb"/> is a fire bomb; one that has not started yet takes its kind from its planter.</summary>
    public static bool LeavesFire(BombEntity bomb) => bomb.isBombFire || bomb.Planter?.isFireBomb == true;

    /// <summary>True when a bomb at <paramref name="bombPosition"/> shares a row or column with the cell and lies within range + 1; walls are not considered.</summary>
    public static bool CanHitBomb(Vector3 currentPosition, Vector3 bombPosition, int addBombRange)
    {
        if (MathF.Round(bombPosition.X) != MathF.Round(currentPosition.X) &&
            MathF.Round(bombPosition.Z) != MathF.Round(currentPosition.Z)) return false;
        return Vector3.Distance(bombPosition, currentPosition) <= addBombRange + 1;
    }
}
