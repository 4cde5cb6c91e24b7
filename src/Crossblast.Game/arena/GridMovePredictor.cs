using System.Numerics;
using Crossblast.Engine.Physics;
using Crossblast.Game.Platform;

namespace Crossblast.Game.Arena;

/// <summary>
/// Carries a remote character on from its newest state the way characters move: along the grid axis it walks, at
/// its speed, cell centre by cell centre. Where the way ahead is closed (a wall, a standing brick, a bomb it cannot
/// pass) it turns if exactly one side is open, the only way it can have gone, and otherwise stops: at the centre
/// when either side could have been taken, against the wall at a dead end. Diagonal motion goes on in a straight line.
/// A state that tells the cells its character will walk through is followed along them first, and stopped on the
/// last if the path ends there, and one standing that tells when its path starts stays until then; one that tells
/// the way its player holds the stick turns where that way opens, stands against walls rather than turning, and
/// comes to rest when nothing is held.
/// </summary>
public sealed class GridMovePredictor(CharacterEntity character) : IMotionPredictor
{
    // A velocity whose cross-axis part is below this share of it runs along the axis.
    private const float AxisShare = 0.05f;
    private const float StandingSpeed = 0.05f;
    // A character a hair past a centre is taken to be on it.
    private const float CentreSlack = 1e-3f;
    private const float ProbeRadius = 0.3f;
    // Farther than a character walks in the longest extrapolation.
    private const int MaxCells = 8;
    // A path whose first cell lies farther than this from the state is not the character's (a stale plan).
    private const float PathReach = 1.5f;

    private static readonly Vector3 ProbeLift = new(0f, 0.1f, 0f);

    private readonly Collider[] probe = new Collider[16];

    /// <inheritdoc />
    public Vector3 Predict(in Snapshot from, float seconds)
    {
        var flat = from.Velocity with { Y = 0f };
        var speed = flat.Length();
        var intent = from.Intent;
        var p = from.Position;
        // Standing, but about to walk (the state went out as the controller decided): at the character's speed.
        var ownPath = intent.Count > 0 && Vector3.Distance(p with { Y = 0f }, intent[0]) <= PathReach;
        if (speed < StandingSpeed && seconds > 0f && (ownPath || intent.Holds) && intent.Heading(p) is var heading && heading != Vector3.Zero)
        {
            // A player pushing into a wall it stands against stays, and a path that starts later waits for its start.
            if (Axis(heading) is { } axis && !IsOpen(new Vector3(MathF.Round(p.X), p.Y, MathF.Round(p.Z)) + axis)) return p;
            if (seconds <= intent.StartsIn) return p;
            seconds -= intent.StartsIn;
            speed = character.Control.WalkSpeed;
            flat = Vector3.Normalize(heading) * speed;
        }
        if (speed < StandingSpeed || seconds <= 0f) return from.Position;
        var left = speed * seconds;
        if (ownPath)
        {
            for (var i = 0; i < intent.Count; i++)
            {
                var target = intent[i] with { Y = p.Y };
                var d = Vector3.Distance(p, target);
                // A cell the character has just walked past (it slows down beyond the last one) is not walked back to;
                // one a step behind is a way back it means to take (the escape from a bomb just planted).
                if (Vector3.Dot(target - p, flat) < 0f && d < 0.5f) continue;
                if (left <= d) return p + (target - p) * (left / d);
                left -= d;
                if (d > 0f) flat = target - p;
                p = target;
            }
            if (intent.Stops) return p;
        }
        if (intent.Holds && intent.Held == Vector3.Zero) return p + flat * Settling(seconds);
        if (Axis(flat) is not { } dir) return p + Vector3.Normalize(flat) * left;
        // A player holding the way it walks goes on while it can, turns where the other way it holds opens (both in
        // turn, as a diagonal push on the grid does) and stands against a wall; one holding another way is turning
        // now, which its next state shows.
        var holds = intent.Holds && Vector3.Dot(intent.Held, dir) > 0f;
        var turn = holds ? intent.Held - dir : Vector3.Zero;
        var toCentre = MathF.Max(0f, MathF.Ceiling(Vector3.Dot(p, dir) - CentreSlack) - Vector3.Dot(p, dir));
        for (var i = 0; i < MaxCells; i++)
        {
            if (left <= toCentre) return p + dir * left;
            p += dir * toCentre;
            left -= toCentre;
            var cell = new Vector3(MathF.Round(p.X), p.Y, MathF.Round(p.Z));
            toCentre = 1f;
            if (holds && turn != Vector3.Zero && IsOpen(cell + turn))
            {
                (dir, turn) = (turn, dir);
                p = cell;
                continue;
            }
            if (IsOpen(cell + dir)) continue;
            var side = new Vector3(dir.Z, 0f, -dir.X);
            var right = !holds && IsOpen(cell + side);
            var leftOpen = !holds && IsOpen(cell - side);
            if (right == leftOpen)
            {
                // A dead end (or a wall the player pushes into): on until the body meets the wall.
                if (!right) return p + dir * MathF.Min(left, 0.5f - ArenaActorTemplates.CHARACTER_RADIUS);
                return p;
            }
            dir = right ? side : -side;
            p = cell;
        }
        return p;
    }

    // The share of a second's walk a character covers in the given time once nothing is held: its body is damped to rest.
    private float Settling(float seconds)
    {
        var damping = character.Control.restDamping;
        return damping > 0f ? (1f - MathF.Exp(-damping * seconds)) / damping : seconds;
    }

    // The unit step along the axis the velocity runs on, or null when it runs diagonally.
    private static Vector3? Axis(Vector3 v)
    {
        var x = MathF.Abs(v.X);
        var z = MathF.Abs(v.Z);
        if (z <= x * AxisShare) return new Vector3(MathF.Sign(v.X), 0f, 0f);
        if (x <= z * AxisShare) return new Vector3(0f, 0f, MathF.Sign(v.Z));
        return null;
    }

    private bool IsOpen(Vector3 cell)
    {
        var count = character.Host.Physics.OverlapSphere(cell + ProbeLift, ProbeRadius, probe, includeTriggers: false);
        for (var i = 0; i < count; i++)
        {
            var go = probe[i].GameObject;
            if (go.CompareTag(ArenaSceneBuilder.WallTag)) return false;
            if (go.GetComponentInParent<BrickEntity>() is { isDead: false }) return false;
            if (go.GetComponentInParent<BombEntity>() is { } bomb && !character.isThroughtBomb && !bomb.ignoredCharacters.Contains(character)) return false;
        }
        return true;
    }
}
