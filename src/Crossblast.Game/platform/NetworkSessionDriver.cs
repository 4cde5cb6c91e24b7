using Crossblast.Engine;

namespace Crossblast.Game.Platform;

/// <summary>Runs a session's client each frame: receives and delivers in the frame phase, writes observed state late.</summary>
internal sealed class NetworkSessionDriver(NetworkSession session) : Component
{
    protected override void Update() => session.Service();

    protected override void LateUpdate() => session.SerializeViews();
}
