namespace Crossblast.Networking;

/// <summary>How view ids are shared out: below <see cref="PerActor"/> for views a scene places, then one block per actor.</summary>
public static class ViewIds
{
    /// <summary>Size of each actor's block; scene views use ids 1 to PerActor - 1.</summary>
    public const int PerActor = 100_000;

    /// <summary>The highest actor number whose whole block of view ids fits in 32 bits.</summary>
    public const int MaxActor = int.MaxValue / PerActor - 1;

    /// <summary>The actor whose block holds <paramref name="viewId"/>, or 0 for a scene view.</summary>
    public static int ActorOf(int viewId) => viewId / PerActor;
}
