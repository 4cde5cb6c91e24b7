using Crossblast.Networking;

namespace Crossblast.Game.Platform;

/// <summary>
/// The setters of an object's replicated properties, so each property is one line with its call name. The call
/// carries the one new value; its handler on the receiving peers stores it.
/// </summary>
public sealed class NetworkReplica(Action<string, RpcTarget, object?> send)
{
    /// <summary>
    /// Guarded: on the writer alone and only when the value changes, stores it and sends <paramref name="call"/> to the
    /// other peers, after <paramref name="beforeWrite"/>. False when nothing was written.
    /// </summary>
    public bool Guarded<T>(ref T field, T value, bool isWriter, string call, Action? beforeWrite = null)
    {
        if (!isWriter || EqualityComparer<T>.Default.Equals(field, value)) return false;
        beforeWrite?.Invoke();
        field = value;
        send(call, RpcTarget.Others, value);
        return true;
    }

    /// <summary>
    /// Unguarded: stores the value on every write, on any peer; the writer also sends <paramref name="call"/> to the
    /// other peers each time (another peer's call would only be refused there).
    /// </summary>
    public void Unguarded<T>(ref T field, T value, bool isWriter, string call)
    {
        field = value;
        if (isWriter) send(call, RpcTarget.Others, value);
    }

    /// <summary>Broadcast: sends <paramref name="call"/> to <paramref name="target"/> when <paramref name="when"/> holds; every peer, this one included, stores the value as its handler runs.</summary>
    public void Broadcast<T>(T value, string call, RpcTarget target, bool when = true)
    {
        if (when) send(call, target, value);
    }
}
