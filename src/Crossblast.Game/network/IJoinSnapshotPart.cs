using Crossblast.Networking;

namespace Crossblast.Game.Network;

/// <summary>A networked object's share of the join snapshot: the values a newcomer needs beyond its creation and buffered calls.</summary>
public interface IJoinSnapshotPart
{
    /// <summary>On the master: the object's current values.</summary>
    void WriteJoinState(WireWriter writer);

    /// <summary>
    /// On the newcomer: reads and checks what <see cref="WriteJoinState"/> wrote, throwing <see cref="WireFormatException"/>
    /// for a bad value before anything changes; the action returned stores the values, which are
    /// <paramref name="age"/> seconds old (timers move on by as much).
    /// </summary>
    Action ReadJoinState(WireReader reader, float age);
}
