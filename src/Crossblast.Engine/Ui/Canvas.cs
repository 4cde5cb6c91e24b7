namespace Crossblast.Engine.Ui;

/// <summary>
/// The root of a widget tree, covering the screen. Widgets are laid out in canvas units: the canvas is
/// <see cref="ReferenceHeight"/> units tall and as wide as the screen's aspect allows, so layouts keep their
/// proportions at any window size. Canvases draw in <see cref="SortOrder"/>, widgets depth first.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Height of the canvas in units; 0 uses screen pixels as units.</summary>
    public float ReferenceHeight { get; set; } = 720f;

    /// <summary>Canvases with higher values draw over (and catch pointers before) lower ones.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale => ReferenceHeight <= 0f ? 1f : Math.Max(Host.Input.ScreenHeight, 1) / ReferenceHeight;

    /// <summary>The canvas rectangle in canvas units.</summary>
    public UiRect Rect => new(0f, 0f, Host.Input.ScreenWidth / Scale, Host.Input.ScreenHeight / Scale);

    /// <summary>Makes an object with a canvas in the active scene.</summary>
    public static Canvas Create(GameHost host, string name, int sortOrder = 0)
    {
        var canvas = host.CreateObject(name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>Adds a child object carrying a new widget of type <typeparamref name="T"/> under <paramref name="parent"/> (a canvas or a widget).</summary>
    public static T Add<T>(Component parent, string name) where T : Widget, new()
    {
        var child = parent.Host.CreateObject(name);
        child.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        return child.AddComponent<T>();
    }

    /// <summary>Appends the shown widgets of this canvas to <paramref name="into"/> in drawing order (parents before children).</summary>
    public void CollectWidgets(List<Widget> into)
    {
        if (!IsActiveAndEnabled) return;
        foreach (var child in Transform.Children) Collect(child.GameObject, into);
    }

    private static void Collect(GameObject go, List<Widget> into)
    {
        // A canvas nested under another one draws in its own turn.
        if (!go.ActiveInHierarchy || go.IsDestroyed || go.GetComponent<Canvas>() is not null) return;
        foreach (var c in go.Components)
            if (c is Widget w && w.IsActiveAndEnabled) into.Add(w);
        foreach (var child in go.Transform.Children) Collect(child.GameObject, into);
    }
}
