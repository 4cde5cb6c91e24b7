namespace Crossblast.Game.Platform;

/// <summary>
/// Marks a component method as a handler of the remote call with the same name, and declares who may send it;
/// the session drops a call from anyone else before the handler runs.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class NetworkCallAttribute(NetworkCallSenders senders) : Attribute
{
    /// <summary>The peers whose calls reach the handler.</summary>
    public NetworkCallSenders Senders { get; } = senders;
}
