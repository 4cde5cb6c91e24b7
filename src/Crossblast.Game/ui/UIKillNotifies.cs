using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Ui;

namespace Crossblast.Game.Ui;

/// <summary>The kill feed: each notice becomes a new line under <see cref="container"/> for <see cref="entryVisibleDuration"/> seconds.</summary>
public sealed class UIKillNotifies : Component
{
    public string entryTemplate = "";
    public Widget? container;
    public float entryVisibleDuration = 2f;

    /// <summary>Height of one stacked line in canvas units.</summary>
    public float lineHeight = 34f;

    public void Notify(string killerName, string victimName, string weaponName, string? weaponIcon)
    {
        if (container is null || !Host.Templates.Has(entryTemplate)) return;
        var line = Host.Instantiate(entryTemplate, Vector3.Zero, Quaternion.Identity);
        line.Transform.SetParent(container.Transform, keepWorldPlacement: false);
        line.Transform.LocalScale = Vector3.One;
        line.Transform.LocalRotation = Quaternion.Identity;
        line.GetComponent<UIKillNotifyEntry>()?.SetData(killerName, victimName, weaponName, weaponIcon);
        line.Destroy(entryVisibleDuration);
        Stack();
    }

    protected override void LateUpdate() => Stack();

    // Lines stack from the top of the container in the order of their notices.
    private void Stack()
    {
        if (container is null) return;
        var y = 0f;
        foreach (var child in container.Transform.Children)
        {
            if (child.GameObject.IsDestroyed || child.GameObject.GetComponent<Widget>() is not { } w) continue;
            w.Place(Vector2.Zero, new Vector2(0f, y), new Vector2(container.Size.X, lineHeight), Vector2.Zero);
            y += lineHeight + 4f;
        }
    }
}
