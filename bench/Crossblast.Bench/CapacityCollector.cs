using System.Runtime;

namespace Crossblast.Bench;

/// <summary>
/// Keeps the load generator's collector out of a measured window where it can: a collection stops every load thread
/// at once, and the states and arrivals it holds up would count against the relay's latency.
/// </summary>
internal static class CapacityCollector
{
    /// <summary>Starts a region without collections for as much allocation as the runtime grants; false if none.</summary>
    public static bool Hold()
    {
        for (var bytes = 1L << 30; bytes >= 16L << 20; bytes /= 2)
        {
            try
            {
                if (GC.TryStartNoGCRegion(bytes)) return true;
            }
            catch (ArgumentOutOfRangeException)
            {
                // More than the runtime allows in one region: ask for less.
            }
        }
        return false;
    }

    /// <summary>Ends the region <see cref="Hold"/> started, unless the window outgrew it and a collection ended it already.</summary>
    public static void Release()
    {
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
    }
}
