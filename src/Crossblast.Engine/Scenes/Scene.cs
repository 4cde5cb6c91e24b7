namespace Crossblast.Engine;

/// <summary>A loaded scene: the objects built for it are destroyed when another scene replaces it.</summary>
public sealed class Scene
{
    internal Scene(string name, int loadIndex)
    {
        Name = name;
        LoadIndex = loadIndex;
    }

    /// <summary>The name the scene was registered under.</summary>
    public string Name { get; }

    /// <summary>Counts loads on this host, so two loads of the same scene can be told apart.</summary>
    public int LoadIndex { get; }

    /// <summary>False once the scene has been unloaded.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <inheritdoc />
    public override string ToString() => Name;
}
