namespace Crossblast.Engine.Rendering;

/// <summary>Shows or hides every renderable of an object and its descendants at once (invisibility, blinking).</summary>
public static class RenderVisibility
{
    /// <summary>Sets <c>Visible</c> on every mesh and world label under <paramref name="root"/>, the root included.</summary>
    public static void Set(GameObject root, bool visible)
    {
        foreach (var c in root.Components)
        {
            if (c is MeshRenderer mesh) mesh.Visible = visible;
            else if (c is WorldLabel label) label.Visible = visible;
        }
        foreach (var child in root.Transform.Children) Set(child.GameObject, visible);
    }
}
