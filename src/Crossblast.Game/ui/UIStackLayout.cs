using Crossblast.Engine;
using Crossblast.Engine.Ui;

namespace Crossblast.Game.Ui;

/// <summary>Keeps the widget children of its object stacked from the top, for lists that others fill.</summary>
public sealed class UIStackLayout : Component
{
    public float spacing = 6f;

    protected override void LateUpdate() =>
        MenuWidgets.Stack(Transform.Children.Where(c => c.GameObject.ActiveSelf && !c.GameObject.IsDestroyed)
            .Select(c => c.GameObject.GetComponent<Widget>()).OfType<Widget>(), spacing);
}
