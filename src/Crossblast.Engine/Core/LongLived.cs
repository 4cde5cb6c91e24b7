namespace Crossblast.Engine;

/// <summary>Long-lived objects of which a host keeps the first instance, across every scene load.</summary>
public static class LongLived
{
    /// <summary>
    /// Makes <paramref name="candidate"/> the instance held in <paramref name="slot"/> and keeps its object across scene
    /// loads; when a live instance is already held, destroys the candidate's object instead and returns false.
    /// </summary>
    public static bool KeepFirst<T>(HostLocal<T?> slot, T candidate) where T : Component
    {
        if (slot.Value is { IsDestroyed: false } existing && existing != candidate)
        {
            candidate.GameObject.Destroy();
            return false;
        }
        slot.Value = candidate;
        candidate.GameObject.DontDestroyOnLoad();
        return true;
    }
}
