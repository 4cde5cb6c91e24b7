using Crossblast.Engine;
using Crossblast.Game.Platform;

namespace Crossblast.Game.Ui;

/// <summary>Controls that exist only while connected: each time its object is enabled, its children follow the connection.</summary>
public sealed class CheckNetwork : Component
{
    protected override void OnEnable()
    {
        var session = NetworkSession.For(Host);
        var connected = session.IsConnected;
        Host.Log.Debug($"Network state {session.Client.State}, connected: {connected}");
        var children = Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--) children[i].GameObject.SetActive(connected);
    }
}
