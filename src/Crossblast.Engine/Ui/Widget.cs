using System.Numerics;
using Crossblast.Engine.Rendering;

namespace Crossblast.Engine.Ui;

/// <summary>
/// Base of every on-screen element: a rectangle placed by anchors inside its parent widget (or its canvas),
/// a colour, and the pointer events the <see cref="UiRouter"/> delivers. Units are canvas units
/// (see <see cref="Canvas.Scale"/>), origin top left, y down. A widget is shown while its object is active.
/// </summary>
public abstract class Widget : Component
{
    /// <summary>Lower anchor as a fraction of the parent rectangle (0,0 is its top left).</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>Upper anchor as a fraction of the parent rectangle (1,1 is its bottom right).</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the top-left corner from the lower anchor.</summary>
    public Vector2 OffsetMin { get; set; } = new(-50f, -15f);

    /// <summary>Offset of the bottom-right corner from the upper anchor.</summary>
    public Vector2 OffsetMax { get; set; } = new(50f, 15f);

    /// <summary>Main colour (fill of panels and images, body of buttons); its alpha fades the widget.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the widget reacts to the pointer; a non-interactable widget that blocks still swallows it.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether the widget catches pointers over it (stopping them from reaching widgets below).</summary>
    public bool BlocksPointer { get; set; } = true;

    /// <summary>True while a pointer pressed on this widget is held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>True while the mouse is over this widget and it is the topmost one catching pointers.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>Raised when a pointer goes down on the widget.</summary>
    public event Action<PointerEvent>? PointerDown;

    /// <summary>Raised when a pointer that went down on the widget moves.</summary>
    public event Action<PointerEvent>? Dragged;

    /// <summary>Raised when a pointer that went down on the widget is released (anywhere).</summary>
    public event Action<PointerEvent>? PointerUp;

    /// <summary>Raised when a pointer goes down and up on the widget.</summary>
    public event Action? Clicked;

    /// <summary>The canvas the widget is drawn on, or null when it sits under none.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>The widget's rectangle in canvas units.</summary>
    public UiRect Rect
    {
        get
        {
            var parent = ParentRect();
            var span = new Vector2(parent.Width, parent.Height);
            var min = parent.Min + span * AnchorMin + OffsetMin;
            var max = parent.Min + span * AnchorMax + OffsetMax;
            return UiRect.FromCorners(min, max);
        }
    }

    /// <summary>The widget's rectangle in screen pixels.</summary>
    public UiRect ScreenRect => Rect.Scaled(Canvas?.Scale ?? 1f);

    /// <summary>The widget's size in canvas units.</summary>
    public Vector2 Size => Rect.Max - Rect.Min;

    /// <summary>Places a box of <paramref name="size"/> so that its point <paramref name="pivot"/> (fractions of the box) sits <paramref name="position"/> away from <paramref name="anchor"/>.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var p = pivot ?? anchor;
        AnchorMin = anchor;
        AnchorMax = anchor;
        OffsetMin = position - size * p;
        OffsetMax = position + size * (Vector2.One - p);
    }

    /// <summary>Fills the parent rectangle, less the given margins.</summary>
    public void Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(left, top);
        OffsetMax = new Vector2(-right, -bottom);
    }

    /// <summary>True when <paramref name="point"/> (canvas units) hits the widget.</summary>
    public virtual bool HitTest(Vector2 point) => Rect.Contains(point);

    /// <summary>Runs the click as if a pointer had gone down and up on the widget (keyboard and gamepad activation).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        using var _ = Host.Enter();
        OnClick(new PointerEvent(UiRouter.MousePointerId, Rect.Center, Vector2.Zero, Rect.Center));
    }

    /// <summary>Reaction to a pointer going down; the base raises <see cref="PointerDown"/>.</summary>
    protected virtual void OnPointerDown(PointerEvent e) => PointerDown?.Invoke(e);

    /// <summary>Reaction to a held pointer moving; the base raises <see cref="Dragged"/>.</summary>
    protected virtual void OnDrag(PointerEvent e) => Dragged?.Invoke(e);

    /// <summary>Reaction to a held pointer's release; the base raises <see cref="PointerUp"/>.</summary>
    protected virtual void OnPointerUp(PointerEvent e) => PointerUp?.Invoke(e);

    /// <summary>Reaction to a click; the base raises <see cref="Clicked"/>.</summary>
    protected virtual void OnClick(PointerEvent e) => Clicked?.Invoke();

    internal void DeliverDown(PointerEvent e) => OnPointerDown(e);

    internal void DeliverDrag(PointerEvent e) => OnDrag(e);

    internal void DeliverUp(PointerEvent e) => OnPointerUp(e);

    internal void DeliverClick(PointerEvent e) => OnClick(e);

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
    }

    private UiRect ParentRect()
    {
        var parent = Transform.Parent?.GameObject;
        if (parent is null) return new UiRect(0f, 0f, 0f, 0f);
        var widget = parent.GetComponent<Widget>();
        if (widget is not null) return widget.Rect;
        var canvas = parent.GetComponentInParent<Canvas>();
        return canvas?.Rect ?? new UiRect(0f, 0f, 0f, 0f);
    }
}
