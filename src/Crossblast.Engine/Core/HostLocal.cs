namespace Crossblast.Engine;

/// <summary>
/// A class-wide value that belongs to the host running the current frame, so several hosts in one
/// process (a master and its peers in a test) each keep their own.
/// </summary>
public sealed class HostLocal<T>
{
    private readonly Func<T> initial;

    /// <summary>A value that starts as default(T) on every host.</summary>
    public HostLocal() : this(() => default!) { }

    /// <summary>A value that starts as <paramref name="initial"/>() on every host, made on first use.</summary>
    public HostLocal(Func<T> initial) => this.initial = initial;

    /// <summary>The value of the current host.</summary>
    public T Value
    {
        get => GameHost.Current.GetLocal(this, initial);
        set => GameHost.Current.SetLocal(this, value);
    }
}
