/*
 * Turns the contacts left after a physics step's motion into enter and exit calls. Step runs
 * FindPairs first, which rebuilds the dynamic grid and has AddPairs search both grids around each
 * body-driven collider. DeliverEvents then compares the result with the previous step's pairs, so
 * a contact that merely lasts makes no call. Handlers run only once the pair search is complete.
 */
using System.Numerics;

namespace Crossblast.Engine.Physics;

// Touching pairs and their enter and exit calls.
public sealed partial class PhysicsWorld
{
    // Every touching pair with at least one body-driven side, at the positions after this step's motion.
    private void FindPairs()
    {
        currentPairs.Clear();
        currentKeys.Clear();
        // Leaving after the clears still matters: with both current sets empty, DeliverEvents
        // sends an exit for each pair held from the previous step.
        if (dynamics.Count == 0) return;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var dynamicLayers = 0u;
        foreach (var c in dynamics)
        {
            c.worldCenter = c.body!.position + c.offset;
            Bounds(c, c.worldCenter, out c.boundsMin, out c.boundsMax);
            min = Vector2.Min(min, c.boundsMin);
            max = Vector2.Max(max, c.boundsMax);
            dynamicLayers |= LayerBit(c);
        }
        // The grid is refilled because GatherCandidates left it with swept bounds and without
        // triggers.
        dynamicGrid.Reset(min, max);
        foreach (var c in dynamics) dynamicGrid.Insert(c, c.boundsMin, c.boundsMax);
        dynamicGridCurrent = true;
        var skin = new Vector2(ContactSkin);
        foreach (var c in dynamics)
        {
            var mark = ++stamp;
            // Stamping the collider itself makes AddPairs skip it when its own cell comes up.
            c.stamp = mark;
            // A grid holding no layer this one meets has no pair for it (a trigger meeting only bodies skips the statics).
            var meets = Meets(c);
            if ((meets & staticLayers) != 0) AddPairs(staticGrid, c, c.boundsMin - skin, c.boundsMax + skin, mark, meets);
            if ((meets & dynamicLayers) != 0) AddPairs(dynamicGrid, c, c.boundsMin - skin, c.boundsMax + skin, mark, meets);
        }
    }

    private void AddPairs(UniformGrid grid, Collider self, Vector2 lo, Vector2 hi, int mark, uint meets)
    {
        if (!grid.CellRange(lo, hi, out var x0, out var z0, out var x1, out var z1)) return;
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
                for (var e = grid.Head(x, z); e >= 0; e = grid.Next(e))
                {
                    var other = grid.Item(e);
                    if (other.stamp == mark) continue;
                    // Set before the tests, so a collider spanning several cells is examined once
                    // per search, even when rejected.
                    other.stamp = mark;
                    // Two body-driven colliders meet twice; the one with the lower id records the pair.
                    if (other.body == self.body || (other.body is not null && other.id < self.id) || !Touch(lo, hi, other)
                        || (meets & LayerBit(other)) == 0 || IgnoredPair(self, other)) continue;
                    var trigger = self.IsTrigger || other.IsTrigger;
                    var depth = Shapes.Penetration(self, self.worldCenter, other, other.worldCenter, out _);
                    // Triggers need real overlap, while solids may be slightly apart: a depth of
                    // -0.005 counts for two solids but not for a trigger.
                    if (trigger ? depth <= 0f : depth <= -ContactSkin) continue;
                    // The low bit holds the kind of contact, so ids 1 and 2 give 8589934596 as
                    // solids and one more with a trigger. Switching IsTrigger during a contact
                    // thus yields an exit of the old kind and an enter of the new.
                    var key = PairKey(self.id, other.id) * 2 + (trigger ? 1 : 0);
                    if (currentKeys.Add(key)) currentPairs.Add(new Pair(self, other, trigger, key));
                }
    }

    private void DeliverEvents()
    {
        // Uses the stored pair, so the exit has the same kind as its enter even if IsTrigger has
        // changed since.
        foreach (var pair in previousPairs)
            if (!currentKeys.Contains(pair.Key)) Deliver(pair, enter: false);
        foreach (var pair in currentPairs)
            if (!previousKeys.Contains(pair.Key)) Deliver(pair, enter: true);
        (previousPairs, currentPairs) = (currentPairs, previousPairs);
        (previousKeys, currentKeys) = (currentKeys, previousKeys);
    }

    private static void Deliver(Pair pair, bool enter)
    {
        Notify(pair.A.GameObject, pair.B, pair.Trigger, enter);
        Notify(pair.B.GameObject, pair.A, pair.Trigger, enter);
    }

    // Index loop: a call may add components to the object.
    private static void Notify(GameObject target, Collider other, bool trigger, bool enter)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // Checked just before each call, so a component disabled by an earlier handler is
            // passed over.
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (trigger)
                {
                    if (enter) c.OnTriggerEnter(other);
                    else c.OnTriggerExit(other);
                }
                else if (enter) c.OnCollisionEnter(other.Collision);
                else c.OnCollisionExit(other.Collision);
            }
            catch (Exception e)
            {
                // One event is skipped; the rest of the step's events still arrive.
                target.Host.ReportFault(c, trigger ? "trigger event (event skipped)" : "collision event (event skipped)", e);
            }
        }
    }

    private readonly record struct Pair(Collider A, Collider B, bool Trigger, long Key);
}
