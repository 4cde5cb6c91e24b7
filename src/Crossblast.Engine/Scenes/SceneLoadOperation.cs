namespace Crossblast.Engine;

/// <summary>An asynchronous scene load: progress climbs to 0.9, then waits for <see cref="AllowSceneActivation"/>.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    /// <summary>The scene being loaded.</summary>
    public string SceneName { get; }

    /// <summary>0 to 0.9 while loading, 1 once the scene is active.</summary>
    public float Progress { get; internal set; }

    /// <summary>While false the load stops at 0.9 and the old scene stays.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>True once the new scene has been built and made active.</summary>
    public bool IsDone { get; internal set; }

    internal int FramesLoading { get; set; }
}
