using System.Numerics;

namespace Crossblast.Engine.Physics;

/// <summary>
/// The colliders and rigid bodies of one host: moves bodies each physics step, keeps them out of solid colliders,
/// delivers trigger and collision enter/exit calls (exits first, to the enabled components of both objects), and answers
/// overlap and ray queries.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>A layer mask that selects every layer.</summary>
    public const int AllLayers = ~0;

    // Solid colliders this close count as touching, so a body resting against a wall keeps its contact.
    private const float ContactSkin = 0.01f;
    private const float Slop = 1e-5f;
    private const int MaxSubsteps = 64;
    private const int SolverIterations = 4;
    private const float GridMargin = 4f;

    private readonly List<Collider> statics = new();
    private readonly List<Collider> dynamics = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Rigidbody> moving = new();
    private readonly List<Collider> candidates = new();
    private readonly List<Collider> movedStatics = new();
    private readonly UniformGrid staticGrid = new();
    private readonly UniformGrid dynamicGrid = new();
    private readonly uint[] ignoredLayers = new uint[32];
    private readonly HashSet<long> ignoredPairs = new();
    private List<Pair> previousPairs = new();
    private List<Pair> currentPairs = new();
    private HashSet<long> previousKeys = new();
    private HashSet<long> currentKeys = new();
    // Every layer a static collider has stood on since the static grid was last filled (more, never fewer): a collider
    // whose layer meets none of them need not look into the static grid.
    private uint staticLayers;
    private int nextId;
    private int stamp;
    // The static grid must be rebuilt (a static left its area); every static must be looked at (a parent of one moved).
    private bool staticGridStale = true;
    private bool pollStatics;
    // The dynamic grid holds every body-driven collider at its present place (false once one moves or comes or goes).
    private bool dynamicGridCurrent;

    /// <summary>Stops (or with false, restores) contacts and trigger calls between every collider of layer <paramref name="a"/> and of layer <paramref name="b"/>.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        if (ignore)
        {
            ignoredLayers[a] |= 1u << b;
            ignoredLayers[b] |= 1u << a;
        }
        else
        {
            ignoredLayers[a] &= ~(1u << b);
            ignoredLayers[b] &= ~(1u << a);
        }
    }

    /// <summary>True when layers <paramref name="a"/> and <paramref name="b"/> do not interact.</summary>
    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        return (ignoredLayers[a] & (1u << b)) != 0;
    }

    /// <summary>Stops (or with false, restores) contacts and trigger calls between two colliders; kept until one is destroyed.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == b) return;
        var key = PairKey(IdOf(a), IdOf(b));
        if (ignore)
        {
            if (!ignoredPairs.Add(key)) return;
            (a.ignoredWith ??= new()).Add(b);
            (b.ignoredWith ??= new()).Add(a);
        }
        else if (ignoredPairs.Remove(key))
        {
            a.ignoredWith!.Remove(b);
            b.ignoredWith!.Remove(a);
        }
    }

    /// <summary>True when the two colliders were told to ignore each other.</summary>
    public bool GetIgnoreCollision(Collider a, Collider b) =>
        a.ignoredWith is { Count: > 0 } && b.ignoredWith is { Count: > 0 } && ignoredPairs.Contains(PairKey(a.id, b.id));

    /// <summary>Looks at every static collider's place again (moves through transforms are seen without this).</summary>
    public void SyncTransforms()
    {
        pollStatics = true;
        Refresh();
    }

    internal void Add(Collider collider)
    {
        if (collider.world is not null) return;
        IdOf(collider);
        collider.world = this;
        collider.layer = collider.GameObject.Layer & 31;
        Place(collider, FindBody(collider));
    }

    internal void Remove(Collider collider)
    {
        if (collider.world != this) return;
        Unplace(collider);
        collider.world = null;
    }

    internal void Add(Rigidbody body)
    {
        if (body.world is not null) return;
        body.world = this;
        bodies.Add(body);
        Watch(body.Transform, PhysicsWatch.Dynamic);
        Reassign(body.Transform);
    }

    internal void Remove(Rigidbody body)
    {
        if (body.world != this) return;
        bodies.Remove(body);
        body.world = null;
        Reassign(body.Transform);
    }

    // A transform that holds or stands above colliders moved: its statics go back into the grid, the dynamic grid is redone.
    internal void Moved(Transform t)
    {
        // A new parent must report its own moves from now on.
        Watch(t.Parent, t.watch);
        if ((t.watch & PhysicsWatch.Dynamic) != PhysicsWatch.None) dynamicGridCurrent = false;
        if ((t.watch & PhysicsWatch.Static) == PhysicsWatch.None) return;
        // Index loops: this runs on every move of a watched transform and must not allocate.
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].watch != PhysicsWatch.None)
            {
                pollStatics = true;
                return;
            }
        var components = t.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Collider { body: null } c && c.world == this) MarkMoved(c);
    }

    // Files the collider as static (in the grid) or under its body.
    private void Place(Collider c, Rigidbody? body)
    {
        c.body = body;
        if (body is null)
        {
            statics.Add(c);
            staticLayers |= LayerBit(c);
            Watch(c.Transform, PhysicsWatch.Static);
            c.movedStatic = false;
            if (!staticGridStale) Insert(c);
        }
        else
        {
            dynamics.Add(c);
            body.colliders.Add(c);
            Watch(c.Transform, PhysicsWatch.Dynamic);
            dynamicGridCurrent = false;
        }
    }

    private void Unplace(Collider c)
    {
        if (c.body is { } body)
        {
            dynamics.Remove(c);
            body.colliders.Remove(c);
            dynamicGridCurrent = false;
        }
        else
        {
            statics.Remove(c);
            if (!staticGridStale) staticGrid.Remove(c, c.boundsMin, c.boundsMax);
        }
        c.body = null;
    }

    // A body came or went: the colliders on its object and below it may now belong to another body, or to none.
    private void Reassign(Transform t)
    {
        foreach (var component in t.GameObject.Components)
            if (component is Collider c && c.world == this && FindBody(c) is var body && body != c.body)
            {
                Unplace(c);
                Place(c, body);
            }
        foreach (var child in t.Children) Reassign(child);
    }

    private static void Watch(Transform? t, PhysicsWatch why)
    {
        for (; t is not null && (t.watch & why) != why; t = t.Parent) t.watch |= why;
    }

    // An object changed layer: its colliders take it, and its static ones now stand on it too.
    internal void LayerChanged(GameObject gameObject)
    {
        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Collider c || c.world != this) continue;
            c.layer = gameObject.Layer & 31;
            if (c.body is null) staticLayers |= LayerBit(c);
        }
    }

    private void MarkMoved(Collider c)
    {
        if (c.movedStatic) return;
        c.movedStatic = true;
        movedStatics.Add(c);
    }

    internal void Forget(Collider collider)
    {
        if (collider.ignoredWith is not { } partners) return;
        foreach (var other in partners)
        {
            ignoredPairs.Remove(PairKey(collider.id, other.id));
            other.ignoredWith!.Remove(collider);
        }
        partners.Clear();
    }

    internal void MarkShapeChanged(Collider c)
    {
        if (c.body is null) MarkMoved(c);
        else dynamicGridCurrent = false;
    }

    internal void Step(float deltaTime)
    {
        Refresh();
        PrepareBodies(deltaTime);
        var substeps = GatherCandidates(deltaTime);
        var h = deltaTime / substeps;
        for (var s = 0; s < substeps; s++)
            foreach (var body in moving)
            {
                body.position += Mask(new Vector2(body.Velocity.X, body.Velocity.Z) * h, body.Constraints);
                Resolve(body);
            }
        foreach (var body in moving)
        {
            var p = body.Transform.Position;
            if (p.X != body.position.X || p.Z != body.position.Y) body.Transform.Position = new Vector3(body.position.X, p.Y, body.position.Y);
        }
        FindPairs();
        DeliverEvents();
    }

    private int IdOf(Collider collider) => collider.id != 0 ? collider.id : collider.id = ++nextId;

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(name, layer, "Layers run from 0 to 31.");
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static bool Selected(Collider c, int layerMask, bool includeTriggers) =>
        (includeTriggers || !c.IsTrigger) && (layerMask & (1 << c.layer)) != 0;

    private bool Interact(Collider a, Collider b) => (ignoredLayers[a.layer] & LayerBit(b)) == 0 && !IgnoredPair(a, b);

    private bool IgnoredPair(Collider a, Collider b) =>
        a.ignoredWith is { Count: > 0 } && b.ignoredWith is { Count: > 0 } && ignoredPairs.Contains(PairKey(a.id, b.id));

    private static uint LayerBit(Collider c) => 1u << c.layer;

    // The layers a collider's layer meets.
    private uint Meets(Collider c) => ~ignoredLayers[c.layer];

    private static bool Touch(Vector2 lo, Vector2 hi, Collider other) =>
        lo.X <= other.boundsMax.X && hi.X >= other.boundsMin.X && lo.Y <= other.boundsMax.Y && hi.Y >= other.boundsMin.Y;

    private static Vector2 Mask(Vector2 v, RigidbodyConstraints constraints) => new(
        (constraints & RigidbodyConstraints.FreezePositionX) != RigidbodyConstraints.None ? 0f : v.X,
        (constraints & RigidbodyConstraints.FreezePositionZ) != RigidbodyConstraints.None ? 0f : v.Y);

    private static void Bounds(Collider c, Vector2 center, out Vector2 min, out Vector2 max)
    {
        var h = c.half;
        min = center - h;
        max = center + h;
    }

    // Brings the static grid up to date with the statics that moved or changed shape since the last look.
    private void Refresh()
    {
        if (pollStatics)
        {
            pollStatics = false;
            foreach (var c in statics)
            {
                var p = c.Transform.Position;
                if (p.X != c.cachedPosition.X || p.Z != c.cachedPosition.Y) MarkMoved(c);
            }
        }
        if (staticGridStale)
        {
            foreach (var c in movedStatics) c.movedStatic = false;
            movedStatics.Clear();
            RebuildStaticGrid();
            return;
        }
        if (movedStatics.Count == 0) return;
        foreach (var c in movedStatics)
        {
            c.movedStatic = false;
            // Once one has left the grid's area the whole grid is rebuilt below.
            if (staticGridStale || c.world != this || c.body is not null) continue;
            staticGrid.Remove(c, c.boundsMin, c.boundsMax);
            Insert(c);
        }
        movedStatics.Clear();
        if (staticGridStale) RebuildStaticGrid();
    }

    // Puts a static into the grid at its present place; a place beyond the grid's area has it rebuilt instead.
    private void Insert(Collider c)
    {
        Measure(c);
        if (staticGrid.Covers(c.boundsMin, c.boundsMax)) staticGrid.Insert(c, c.boundsMin, c.boundsMax);
        else staticGridStale = true;
    }

    private static void Measure(Collider c)
    {
        var p = c.Transform.Position;
        c.cachedPosition = new Vector2(p.X, p.Z);
        c.worldCenter = c.CurrentCenter();
        Bounds(c, c.worldCenter, out c.boundsMin, out c.boundsMax);
    }

    private void RebuildStaticGrid()
    {
        staticGridStale = false;
        staticLayers = 0;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in statics)
        {
            Measure(c);
            staticLayers |= LayerBit(c);
            min = Vector2.Min(min, c.boundsMin);
            max = Vector2.Max(max, c.boundsMax);
        }
        // Room around the pieces, so things placed at the edge later go in without a rebuild.
        if (statics.Count == 0) min = max = Vector2.Zero;
        staticGrid.Reset(min - new Vector2(GridMargin), max + new Vector2(GridMargin));
        foreach (var c in statics) staticGrid.Insert(c, c.boundsMin, c.boundsMax);
    }

    // Puts every body-driven collider into the dynamic grid at its present place, for queries between steps.
    private void CurrentDynamicGrid()
    {
        if (dynamicGridCurrent) return;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in dynamics)
        {
            c.worldCenter = c.CurrentCenter();
            Bounds(c, c.worldCenter, out c.boundsMin, out c.boundsMax);
            min = Vector2.Min(min, c.boundsMin);
            max = Vector2.Max(max, c.boundsMax);
        }
        dynamicGrid.Reset(min, max);
        foreach (var c in dynamics) dynamicGrid.Insert(c, c.boundsMin, c.boundsMax);
        dynamicGridCurrent = true;
    }

    private Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var body = t.GameObject.GetComponent<Rigidbody>();
            if (body is not null && body.world == this) return body;
        }
        return null;
    }

    // Reads each body's place from its transform (code may have moved it), applies damping and frozen axes.
    private void PrepareBodies(float deltaTime)
    {
        moving.Clear();
        foreach (var body in bodies)
        {
            var p = body.Transform.Position;
            body.position = new Vector2(p.X, p.Z);
            body.minExtent = float.MaxValue;
            body.movable = !body.IsKinematic && body.Constraints != RigidbodyConstraints.FreezeAll;
            var v = new Vector2(body.Velocity.X, body.Velocity.Z);
            if (body.movable)
            {
                if (body.Drag > 0f) v /= 1f + body.Drag * deltaTime;
                v = Mask(v, body.Constraints);
                moving.Add(body);
            }
            else if (body.Constraints == RigidbodyConstraints.FreezeAll) v = Vector2.Zero;
            body.Velocity = new Vector3(v.X, 0f, v.Y);
        }
        foreach (var c in dynamics)
        {
            c.worldCenter = c.CurrentCenter();
            c.offset = c.worldCenter - c.body!.position;
            if (!c.IsTrigger) c.body.minExtent = MathF.Min(c.body.minExtent, MathF.Min(c.half.X, c.half.Y));
        }
    }

    // Collects, once per step, the solid colliders each moving body may meet along its path, and picks a substep count that
    // keeps every body's move per substep under half its smallest extent, so no centre crosses a wall's middle.
    private int GatherCandidates(float deltaTime)
    {
        candidates.Clear();
        dynamicGridCurrent = false;
        var substeps = 1;
        if (moving.Count == 0) return substeps;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in dynamics)
        {
            if (c.IsTrigger) continue;
            Swept(c, deltaTime, out c.boundsMin, out c.boundsMax);
            min = Vector2.Min(min, c.boundsMin);
            max = Vector2.Max(max, c.boundsMax);
        }
        if (min.X > max.X)
        {
            // No solid moving shape: clear what earlier steps left, or bodies would read candidates that are gone.
            foreach (var body in moving) body.candidateCount = 0;
            return substeps;
        }
        dynamicGrid.Reset(min, max);
        var solidLayers = 0u;
        foreach (var c in dynamics)
            if (!c.IsTrigger)
            {
                dynamicGrid.Insert(c, c.boundsMin, c.boundsMax);
                solidLayers |= LayerBit(c);
            }
        foreach (var body in moving)
        {
            body.candidateStart = candidates.Count;
            foreach (var c in body.colliders)
            {
                if (c.IsTrigger) continue;
                var mark = ++stamp;
                // A grid holding no layer this one meets has no candidate for it (characters that ignore each other, no bomb about).
                var meets = Meets(c);
                if ((meets & staticLayers) != 0) Collect(staticGrid, c, mark);
                if ((meets & solidLayers) != 0) Collect(dynamicGrid, c, mark);
            }
            body.candidateCount = candidates.Count - body.candidateStart;
            if (body.minExtent < float.MaxValue && !ShortMove(body, deltaTime))
            {
                var travel = body.Velocity.Length() * deltaTime;
                substeps = Math.Max(substeps, (int)MathF.Ceiling(travel / (0.5f * body.minExtent)));
            }
        }
        return Math.Clamp(substeps, 1, MaxSubsteps);
    }

    // True when the body's move this step is well under half its smallest extent, so it asks for one substep: the
    // squared test, with a tenth to spare for rounding, spares the root and the division for the usual walker.
    private static bool ShortMove(Rigidbody body, float deltaTime)
    {
        var half = 0.5f * body.minExtent;
        return body.Velocity.LengthSquared() * (deltaTime * deltaTime) < 0.81f * (half * half);
    }

    private void Collect(UniformGrid grid, Collider self, int mark)
    {
        var lo = self.boundsMin;
        var hi = self.boundsMax;
        if (!grid.CellRange(lo, hi, out var x0, out var z0, out var x1, out var z1)) return;
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
                for (var e = grid.Head(x, z); e >= 0; e = grid.Next(e))
                {
                    var other = grid.Item(e);
                    if (other.stamp == mark) continue;
                    other.stamp = mark;
                    if (other.IsTrigger || other.body == self.body || !Touch(lo, hi, other) || !Interact(self, other)) continue;
                    // Pairs are kept per collider of the body: the self collider goes first, the other second.
                    candidates.Add(self);
                    candidates.Add(other);
                }
    }

    private static void Swept(Collider c, float deltaTime, out Vector2 min, out Vector2 max)
    {
        Bounds(c, c.worldCenter, out min, out max);
        var body = c.body!;
        if (body.movable)
        {
            var move = new Vector2(body.Velocity.X, body.Velocity.Z) * deltaTime;
            min = Vector2.Min(min, min + move);
            max = Vector2.Max(max, max + move);
        }
        var skin = new Vector2(ContactSkin);
        min -= skin;
        max += skin;
    }

    // Pushes the body out of its deepest contact first, then looks again: a circle pressed into a row of boxes meets the face
    // under it before any neighbour's corner, so seams give no bump and sliding keeps its speed along the wall.
    private void Resolve(Rigidbody body)
    {
        var end = body.candidateStart + body.candidateCount;
        for (var iteration = 0; iteration < SolverIterations; iteration++)
        {
            var bestDepth = Slop;
            var bestNormal = Vector2.Zero;
            Rigidbody? bestBody = null;
            var found = false;
            for (var i = body.candidateStart; i < end; i += 2)
            {
                var self = candidates[i];
                var other = candidates[i + 1];
                var otherCenter = other.body is { } ob ? ob.position + other.offset : other.worldCenter;
                var depth = Shapes.Penetration(self, body.position + self.offset, other, otherCenter, out var normal);
                if (depth <= bestDepth) continue;
                (bestDepth, bestNormal, bestBody, found) = (depth, normal, other.body, true);
            }
            if (!found) return;
            Separate(body, bestBody is { movable: true } ? bestBody : null, bestNormal, bestDepth);
        }
    }

    private static void Separate(Rigidbody body, Rigidbody? other, Vector2 normal, float depth)
    {
        var inverseSelf = 1f / body.Mass;
        var inverseOther = other is null ? 0f : 1f / other.Mass;
        var share = inverseSelf / (inverseSelf + inverseOther);
        body.position += Mask(normal * (depth * share), body.Constraints);
        if (other is not null) other.position -= Mask(normal * (depth * (1f - share)), other.Constraints);

        // Take away the closing speed along the normal, shared by inverse mass; the speed along the contact stays.
        var v = new Vector2(body.Velocity.X, body.Velocity.Z);
        var vo = other is null ? Vector2.Zero : new Vector2(other.Velocity.X, other.Velocity.Z);
        var closing = Vector2.Dot(v - vo, normal);
        if (closing >= 0f) return;
        var impulse = -closing / (inverseSelf + inverseOther);
        v = Mask(v + normal * (impulse * inverseSelf), body.Constraints);
        body.Velocity = new Vector3(v.X, 0f, v.Y);
        if (other is null) return;
        vo = Mask(vo - normal * (impulse * inverseOther), other.Constraints);
        other.Velocity = new Vector3(vo.X, 0f, vo.Y);
    }
}
