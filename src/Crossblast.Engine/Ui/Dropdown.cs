using System.Numerics;

namespace Crossblast.Engine.Ui;

/// <summary>
/// A box showing the chosen option; a click opens the list of options below it, a click on an option
/// chooses it and closes the list, a click elsewhere closes it.
/// </summary>
public sealed class Dropdown : Widget
{
    private int value;

    /// <summary>The options' captions.</summary>
    public List<string> Options { get; } = new();

    /// <summary>Caption height in canvas units.</summary>
    public float FontSize { get; set; } = 22f;

    /// <summary>True while the list is open.</summary>
    public bool IsExpanded { get; set; }

    /// <summary>Index of the chosen option, clamped to the list; a change raises <see cref="ValueChanged"/>.</summary>
    public int Value
    {
        get => value;
        set
        {
            var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == this.value) return;
            this.value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>The chosen option's caption, or empty.</summary>
    public string SelectedText => value < Options.Count ? Options[value] : "";

    /// <summary>Raised with the new index when it changes.</summary>
    public event Action<int>? ValueChanged;

    /// <summary>Sets the index without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(int v) => value = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);

    /// <summary>The rectangle of option <paramref name="index"/> in the open list (canvas units).</summary>
    public UiRect OptionRect(int index)
    {
        var r = Rect;
        return new UiRect(r.X, r.Y + r.Height * (index + 1), r.Width, r.Height);
    }

    /// <inheritdoc />
    public override bool HitTest(Vector2 point) => base.HitTest(point) || (IsExpanded && OptionAt(point) >= 0);

    /// <inheritdoc />
    protected override void OnClick(PointerEvent e)
    {
        if (IsExpanded)
        {
            var index = OptionAt(e.Position);
            IsExpanded = false;
            if (index >= 0) Value = index;
        }
        else IsExpanded = Options.Count > 0;
        base.OnClick(e);
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        IsExpanded = false;
        base.OnDisable();
    }

    private int OptionAt(Vector2 point)
    {
        for (var i = 0; i < Options.Count; i++)
            if (OptionRect(i).Contains(point)) return i;
        return -1;
    }
}
