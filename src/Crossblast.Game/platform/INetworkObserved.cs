using Crossblast.Networking;

namespace Crossblast.Game.Platform;

/// <summary>A component whose state its view's owner writes at the serialisation rate and the other peers read.</summary>
public interface INetworkObserved
{
    /// <summary>Writes this component's state (on the owner).</summary>
    void WriteState(WireWriter stream);

    /// <summary>Reads what <see cref="WriteState"/> wrote (on the other peers), newest state only.</summary>
    void ReadState(WireReader stream);
}
