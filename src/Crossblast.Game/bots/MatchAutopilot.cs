using System.Numerics;
using Crossblast.Engine;
using Crossblast.Game.Arena;
using Crossblast.Game.Input;
using Crossblast.Game.Network;
using Crossblast.Game.Platform;

namespace Crossblast.Game.Bots;

/// <summary>
/// Plays the local player's character in a run without a window: it decides like a bot but acts only through the
/// input names a person uses ("Horizontal", "Vertical", "Fire1"), so every plant still passes the master's checks.
/// </summary>
public sealed class MatchAutopilot : Component, IBotSenses
{
    private const float ReachedTargetDistance = 0.1f;
    // A person sees the bomb the frame the press is read: the master's own, or the one shown while it is on its way.
    private const int PressFrames = 3;
    // Farther than a character walks in a frame: the master placed it (a spawn).
    private const float TeleportDistance = 1f;
    // Coming no nearer than this to the target for this long is a walk stopped by what the path did not see.
    private const float ProgressDistance = 0.05f;
    private const float StallSeconds = 1f;
    // Longest wait, past its explode delay, for a time bomb set off to be gone.
    private const float BlastWait = 1.5f;
    // In its bomb's reach this long, escapes and all, it is boxed in (a walk out of reach takes a second or two).
    private const float TrappedSeconds = 5f;

    private readonly Queue<Vector3> waypoints = new();
    private CharacterEntity? character;
    private Vector3 targetPosition;
    private Vector3 lastPosition;
    private BombEntity? bombRef;
    private ProvisionalBomb? provisionalRef;
    private Vector3 plantedCell;
    private float lastRespawnAsk = float.NegativeInfinity;
    private BombThreats? threats;
    private float closestDistance;
    private float closestAt;
    private float outOfReachAt;
    // The next walk is found this long before its bomb is due to be gone, so that it is told before it starts.
    private const float PlanAhead = 0.4f;
    private PlannedPath? escapePlan;
    private PlannedPath? nextPlan;
    // Game time the bomb waited for is due to blow, and how long after that the last one was gone here (online, the
    // master's word of the blast comes a while after this peer's fuse).
    private float bombDue = float.PositiveInfinity;
    private float goneAfterDue;

    private PlannedPath Escape => escapePlan ??= new PlannedPath(this);

    private PlannedPath Next => nextPlan ??= new PlannedPath(this);

    private BombEntity? Bomb => bombRef is { IsDestroyed: false } b ? b : null;

    // The bomb shown ahead of the master's, until the master's takes its place or it fades.
    private ProvisionalBomb? Provisional => provisionalRef is { IsDestroyed: false, IsFading: false } p ? p : null;

    private bool HasOwnBomb => Bomb is not null || Provisional is not null;

    protected override void Update()
    {
        VirtualInput.useMobileInputOnNonMobile = true;
        if (VirtualInput.GetButton("Fire1")) VirtualInput.SetButtonUp("Fire1");
        var local = CharacterEntity.Local;
        // Online a spawn arrives after the plan was made from where the character stood, which then leads into walls.
        var teleported = local is not null && local == character && Vector3.Distance(local.Transform.Position, lastPosition) > TeleportDistance;
        if (local is not null) lastPosition = local.Transform.Position;
        if (local != character || teleported)
        {
            character = local;
            StopAllRoutines();
            waypoints.Clear();
            Escape.Drop();
            Next.Drop();
            bombDue = float.PositiveInfinity;
            bombRef = null;
            provisionalRef = null;
            if (local is not null)
            {
                targetPosition = local.Transform.Position;
                StartRoutine(Think());
            }
        }
        if (character is null || character.isDead)
        {
            Steer(Vector3.Zero);
            if (character is not null) AskRespawn(character);
            return;
        }
        if (!((IBotSenses)this).CanHitBomb(CharacterEntity.RoundXZ(character.Transform.Position))) outOfReachAt = Host.Time.Time;
        var delta = targetPosition - character.Transform.Position;
        delta.Y = 0f;
        if (delta.Length() < ReachedTargetDistance)
        {
            Steer(Vector3.Zero);
            Tell(character);
            return;
        }
        var direction = Vector3.Normalize(delta);
        // Under the reversing virus a person pushes the other way to go where they mean to.
        Steer(direction * character.isReverse);
        Tell(character);
        if (BotProbes.NearBomb(Host, character.Transform.Position, direction, 1f) is { } near) bombRef = near;
    }

    // The path, and once planned the escape from the bomb to be planted where it ends, with the stop where the escape
    // ends; waiting for its bomb, the walk it takes once the bomb is gone, and when that is due.
    private void Tell(CharacterEntity c)
    {
        if (Escape.Cells.Count > 0)
        {
            c.Control.Plan(PathIntent.Of(targetPosition, waypoints, stopsAtEnd: true, Escape.Cells));
            return;
        }
        // Past the time told with the bomb still there, when the walk starts is not known: it stands until then.
        if (Next.Cells.Count > 0 && HasOwnBomb && bombDue + goneAfterDue - Host.Time.Time is var startsIn && startsIn > 0f)
        {
            c.Control.Plan(PathIntent.Of(targetPosition, waypoints, stopsAtEnd: false, Next.Cells).StartingIn(startsIn));
            return;
        }
        c.Control.Plan(PathIntent.Of(targetPosition, waypoints, stopsAtEnd: HasOwnBomb));
    }

    private void AskRespawn(CharacterEntity c)
    {
        var now = Host.Time.UnscaledTime;
        var delay = c.Gameplay?.respawnDuration ?? 0f;
        if (now - c.deathTime < delay || now - lastRespawnAsk < 1f) return;
        lastRespawnAsk = now;
        c.CmdRespawn(false);
    }

    private static void Steer(Vector3 direction)
    {
        VirtualInput.SetAxis("Horizontal", direction.X);
        VirtualInput.SetAxis("Vertical", direction.Z);
    }

    private bool Reached => character is not null && Vector3.Distance(targetPosition, character.Transform.Position) < ReachedTargetDistance;

    private IEnumerator<object?> Think()
    {
        yield return null;
        while (character is { IsDestroyed: false } c)
        {
            if (c.isDead)
            {
                waypoints.Clear();
                targetPosition = c.Transform.Position;
                yield return null;
                continue;
            }
            // The walk planned while the bomb before stood, if it still starts where the character is.
            if (float.IsFinite(bombDue)) goneAfterDue = Math.Clamp(Host.Time.Time - bombDue, 0f, 1f);
            bombDue = float.PositiveInfinity;
            if (!Next.TakeInto(waypoints, c.Transform.Position)) Seek();
            yield return Walk(toPress: true);
            // A bomb of its own still standing (kicked away, or one it fled from went first) keeps it from pressing.
            TakeOwnBomb();
            if (!HasOwnBomb && c.bombData is not null) yield return Press(c);
            // Away from its bomb and out of its reach, the way planned before the press if it is still open, then,
            // with time bombs, the press that sets it off (and plants the next one underfoot, to flee again).
            var planned = HasOwnBomb && Escape.TakeInto(waypoints, plantedCell);
            Escape.Drop();
            while (HasOwnBomb && character == c && !c.isDead)
            {
                Next.Drop();
                if (!planned) Seek();
                planned = false;
                yield return Walk(toPress: false);
                yield return WaitForOwnBomb(c);
                // Boxed in, the search and the walk may end at once: a frame goes by each turn.
                yield return null;
            }
            yield return null;
        }
    }

    // A person knows at once where to run next: the path is found within the frame rather than a step a frame as
    // bots think, which left the character standing at every planted cell.
    private void Seek()
    {
        var search = BotPathSearch.FindWaypoints(this, waypoints, Host.Random);
        while (search.MoveNext())
        {
        }
    }

    private IEnumerator<object?> Press(CharacterEntity c)
    {
        plantedCell = CharacterEntity.RoundXZ(c.Transform.Position);
        // A detonating press plants anew: the bomb to follow is the one on this cell.
        bombRef = null;
        provisionalRef = null;
        VirtualInput.SetButtonDown("Fire1");
        for (var i = 0; i < PressFrames && !HasOwnBomb; i++)
        {
            yield return null;
            TakeOwnBomb();
        }
    }

    // Until the bomb is gone; sooner when the character finds itself in the bomb's reach (its escape was cut short),
    // to flee again, or when it holds a time bomb it is safe from, which waits for its press. Boxed in beside its
    // time bomb with no way out, a person sets it off all the same rather than stand there for the rest of the match.
    private IEnumerator<object?> WaitForOwnBomb(CharacterEntity c)
    {
        var planned = false;
        while (HasOwnBomb && character == c && !c.isDead)
        {
            var inReach = ((IBotSenses)this).CanHitBomb(CharacterEntity.RoundXZ(c.Transform.Position));
            var trapped = Host.Time.Time - outOfReachAt > TrappedSeconds;
            if (c.isTimeBomb && Bomb is { isBombTime: true, Exploded: false } standing && (!inReach || trapped))
            {
                yield return Press(c);
                // The new one underfoot waits for the next press: it stays out of the old one's way until that blast is over.
                var until = Host.Time.Time + CharacterEntity.EXPLODE_DELAY + BlastWait;
                while (!standing.IsDestroyed && character == c && Host.Time.Time < until) yield return null;
                yield break;
            }
            if (inReach && Bomb is not { Exploded: true })
            {
                Next.Drop();
                yield break;
            }
            if (Bomb is { } bomb && float.IsFinite(bomb.BlastTime)) bombDue = bomb.BlastTime;
            if (!planned && bombDue + goneAfterDue - Host.Time.Time < PlanAhead)
            {
                planned = true;
                Next.Plan(c.Transform.Position, null, false, Host.Random);
            }
            yield return null;
            TakeOwnBomb();
        }
    }

    // The master's bomb on the planted cell once it is there, or another of its own still standing, else the one
    // shown ahead of it.
    private void TakeOwnBomb()
    {
        bombRef = Bomb ?? BombAt(plantedCell) ?? StandingOwnBomb();
        if (Bomb is not null) return;
        foreach (var p in Host.FindAll<ProvisionalBomb>())
            if (p.Planter == character && Vector3.Distance(p.Cell, plantedCell) < 0.5f) provisionalRef = p;
    }

    // A walk that ends in a press plans the escape once the cell to plant on comes within what the path tells, so
    // that the turn away from the bomb is told before it is taken.
    private IEnumerator<object?> Walk(bool toPress)
    {
        if (waypoints.Count == 0) yield break;
        Aim(waypoints.Dequeue());
        var planning = toPress;
        while (character is { isDead: false } c)
        {
            if (planning && waypoints.Count < MoveIntent.MaxCells - 1)
            {
                planning = false;
                if (!HasOwnBomb && c.bombData is not null)
                {
                    var cell = waypoints.Count > 0 ? waypoints.Last() : targetPosition;
                    Escape.Plan(cell, cell, c.isFireBomb, Host.Random);
                }
            }
            if (Reached)
            {
                if (waypoints.Count == 0) yield break;
                Aim(waypoints.Dequeue());
            }
            else if (Stalled(c))
            {
                // Something stands in the way that the path did not see (a brick come back, a bomb just come): a person turns.
                waypoints.Clear();
                Escape.Drop();
                targetPosition = c.Transform.Position;
                yield break;
            }
            yield return null;
        }
    }

    private void Aim(Vector3 cell)
    {
        targetPosition = cell;
        closestDistance = float.PositiveInfinity;
        closestAt = Host.Time.Time;
    }

    // True once the character has come no nearer to its target for a while.
    private bool Stalled(CharacterEntity c)
    {
        var distance = Vector3.Distance(targetPosition, c.Transform.Position);
        var now = Host.Time.Time;
        if (distance < closestDistance - ProgressDistance)
        {
            closestDistance = distance;
            closestAt = now;
            return false;
        }
        return now - closestAt > StallSeconds;
    }

    private BombEntity? StandingOwnBomb()
    {
        if (character is null) return null;
        foreach (var b in Host.FindAll<BombEntity>())
            if (b.planterViewId == character.ViewId && !b.Exploded) return b;
        return null;
    }

    private BombEntity? BombAt(Vector3 cell)
    {
        foreach (var b in Host.FindAll<BombEntity>())
            if (Vector3.Distance(CharacterEntity.RoundXZ(b.Transform.Position), cell) < 0.5f) return b;
        return null;
    }

    Vector3 IBotSenses.Position => character?.Transform.Position ?? Vector3.Zero;

    int IBotSenses.BombRange => character?.powerUpBombRange ?? 0;

    BotSkill IBotSenses.Skill => character?.MatchManager?.gameRule?.BotSkill ?? BotSkill.Normal;

    bool IBotSenses.HasBomb => HasOwnBomb;

    bool IBotSenses.BombLeavesFire => Bomb is { } b ? BotPathSearch.LeavesFire(b) : Provisional is not null && character?.isFireBomb == true;

    // The bomb shown ahead reaches as far as the one the master will plant: the planter's range now.
    bool IBotSenses.CanHitBomb(Vector3 cell) => Bomb is { } b
        ? BotPathSearch.CanHitBomb(cell, b.Transform.Position, b.addBombRange)
        : Provisional is { } p && character is not null && BotPathSearch.CanHitBomb(cell, p.Cell, character.powerUpBombRange);

    bool IBotSenses.IsThreatened(Vector3 cell) => (threats ??= new BombThreats(Host)).IsThreatened(cell);

    bool IBotSenses.IsNearWallOrBrickOrBomb(Vector3 position, Vector3 direction, float distance) =>
        BotProbes.IsNearWallOrBrickOrBomb(Host, position, direction, distance);

    bool IBotSenses.IsNearBrickOrPlayer(Vector3 position, Vector3 direction, float distance) =>
        character is not null && BotProbes.IsNearBrickOrPlayer(Host, character, position, direction, distance);
}
