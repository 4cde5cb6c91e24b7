namespace Crossblast.Networking;

/// <summary>How a message travels.</summary>
public enum Delivery : byte
{
    /// <summary>Arrives once, in the order sent.</summary>
    ReliableOrdered = 0,

    /// <summary>May be lost; older ones arriving after newer are dropped.</summary>
    UnreliableSequenced = 1,
}
