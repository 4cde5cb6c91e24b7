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

    // The value last read or written here, with its host: reads come again and again from the same host, and these
    // skip the host's table. One object, so a thread running another host never sees one host's value with the other.
    private Held? last;

    /// <summary>The value of the current host.</summary>
    public T Value
    {
        get
        {
            var host = GameHost.Current;
            if (last is { } held && held.Host == host) return held.Value;
            var value = host.GetLocal(this, initial);
            last = new Held(host, value);
            return value;
        }
        set
        {
            var host = GameHost.Current;
            host.SetLocal(this, value);
            last = new Held(host, value);
        }
    }

    private sealed class Held(GameHost host, T value)
    {
        public GameHost Host { get; } = host;
        public T Value { get; } = value;
    }
}
