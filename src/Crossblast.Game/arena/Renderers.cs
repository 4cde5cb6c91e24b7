using Crossblast.Engine;
using Crossblast.Engine.Rendering;

namespace Crossblast.Game.Arena;

/// <summary>Switches every shape of an object and its parts at once.</summary>
internal static class Renderers
{
    public static void SetVisible(GameObject go, bool visible)
    {
        foreach (var r in go.GetComponents<MeshRenderer>()) r.Visible = visible;
        foreach (var child in go.Transform.Children) SetVisible(child.GameObject, visible);
    }
}
