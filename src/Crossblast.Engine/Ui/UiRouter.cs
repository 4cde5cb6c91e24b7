using System.Numerics;
using Crossblast.Engine.Input;

namespace Crossblast.Engine.Ui;

/// <summary>
/// Turns a host's <see cref="NativeInput"/> into widget events: each pointer (the left mouse button, or each
/// touch when there are touches) goes to the topmost shown widget under it that catches pointers, stays with
/// that widget until released, and clicks it when released over it. Typed characters go to the focused
/// <see cref="InputField"/>; a typed '\b' or a Backspace press deletes, Return submits. While a modal
/// <see cref="Panel"/> is shown, the topmost one takes every pointer (its children get theirs, the rest of the
/// screen none) and Space, Return or the gamepad's A press its default button, unless a field in it is being typed
/// into. Call <see cref="Process"/> once per frame after the input is set and before the host steps.
/// </summary>
public sealed class UiRouter
{
    /// <summary>The pointer id the mouse uses.</summary>
    public const int MousePointerId = -1;

    private readonly GameHost host;
    private readonly List<Widget> widgets = new();
    private readonly List<Canvas> canvases = new();
    private readonly Dictionary<int, Capture> captures = new();
    private readonly List<int> ended = new();
    private Widget? hovered;
    private Panel? modal;

    private UiRouter(GameHost host) => this.host = host;

    /// <summary>The topmost shown modal panel as of the last collection, or null.</summary>
    public Panel? TopModal => modal;

    /// <summary>The field typing goes into, or null.</summary>
    public InputField? Focused { get; private set; }

    /// <summary>The router of <paramref name="host"/>, made and registered as a service on first use.</summary>
    public static UiRouter For(GameHost host)
    {
        var router = host.GetService<UiRouter>();
        if (router is not null) return router;
        router = new UiRouter(host);
        host.SetService(router);
        return router;
    }

    /// <summary>True when the pointer's press landed on a widget (so the arena should ignore it).</summary>
    public bool IsCaptured(int pointerId) => captures.ContainsKey(pointerId);

    /// <summary>True when a widget that catches pointers lies under the screen point.</summary>
    public bool IsOverWidget(Vector2 screenPoint)
    {
        Collect();
        return TopmostAt(screenPoint) is not null;
    }

    /// <summary>The shown widgets of every active canvas in drawing order (lowest sort order first); valid until the next call.</summary>
    public IReadOnlyList<Widget> CollectDrawOrder()
    {
        Collect();
        return widgets;
    }

    /// <summary>Moves the typing focus (null drops it).</summary>
    public void Focus(InputField? field)
    {
        if (Focused == field) return;
        if (Focused is not null) Focused.IsFocused = false;
        Focused = field;
        if (field is not null) field.IsFocused = true;
    }

    /// <summary>Delivers this frame's pointer and keyboard input to the widgets.</summary>
    public void Process()
    {
        using var _ = host.Enter();
        Collect();
        var input = host.Input;
        if (input.Touches.Count > 0)
        {
            foreach (var t in input.Touches)
                Pointer(t.Id, t.Position, t.Phase == TouchPhase.Began, t.Phase != TouchPhase.Ended);
            // A touch that vanished without an end phase is released where it was last seen.
            ended.Clear();
            foreach (var id in captures.Keys)
                if (id != MousePointerId && !input.Touches.Any(t => t.Id == id)) ended.Add(id);
            foreach (var id in ended) Release(id, captures[id].Last);
            SetHovered(null);
        }
        else
        {
            var p = input.PointerPosition;
            Pointer(MousePointerId, p, input.GetPointerButtonDown(PointerButton.Left), input.GetPointerButton(PointerButton.Left));
            if (captures.Count > 0 && !captures.ContainsKey(MousePointerId))
            {
                ended.Clear();
                ended.AddRange(captures.Keys);
                foreach (var id in ended) Release(id, captures[id].Last);
            }
            SetHovered(TopmostAt(p));
        }
        Keyboard(input);
    }

    private void Pointer(int id, Vector2 screen, bool began, bool held)
    {
        if (began)
        {
            if (captures.ContainsKey(id)) Release(id, screen);
            Press(id, screen);
            return;
        }
        if (!captures.TryGetValue(id, out var capture)) return;
        if (!held)
        {
            Release(id, screen);
            return;
        }
        if (screen == capture.Last) return;
        var w = capture.Widget;
        if (!w.IsActiveAndEnabled) { captures.Remove(id); return; }
        var local = ToCanvas(w, screen);
        w.DeliverDrag(new PointerEvent(id, local, local - ToCanvas(w, capture.Last), capture.PressPosition));
        captures[id] = capture with { Last = screen };
    }

    private void Press(int id, Vector2 screen)
    {
        var target = TopmostAt(screen);
        CloseDropdownsExcept(target);
        if (target is not InputField) Focus(null);
        if (target is null || !target.Interactable) return;
        var local = ToCanvas(target, screen);
        captures[id] = new Capture(target, local, screen);
        target.IsPressed = true;
        target.DeliverDown(new PointerEvent(id, local, Vector2.Zero, local));
    }

    private void Release(int id, Vector2 screen)
    {
        if (!captures.Remove(id, out var capture)) return;
        var w = capture.Widget;
        if (!w.IsActiveAndEnabled) return;
        w.IsPressed = captures.Values.Any(c => c.Widget == w);
        var local = ToCanvas(w, screen);
        var e = new PointerEvent(id, local, local - ToCanvas(w, capture.Last), capture.PressPosition);
        w.DeliverUp(e);
        if (w.Interactable && w.IsActiveAndEnabled && TopmostAt(screen) == w) w.DeliverClick(e);
    }

    private void Keyboard(NativeInput input)
    {
        if (Focused is { } focused && modal is not null && !IsWithin(focused, modal)) Focus(null);
        var field = Focused;
        if (field is null)
        {
            PressDefault(input);
            return;
        }
        if (!field.IsActiveAndEnabled) { Focus(null); return; }
        if (!field.Interactable) return;
        foreach (var c in input.TypedCharacters) field.Type(c);
        if (input.GetKeyDown(Key.Backspace) && !input.TypedCharacters.Contains('\b')) field.Type('\b');
        foreach (var key in CaretKeys)
            if (input.GetKeyDown(key)) PressCaretKey(key);
        if (input.GetKeyDown(Key.Return)) field.Submit();
    }

    private void PressDefault(NativeInput input)
    {
        if (modal?.DefaultButton is not { IsActiveAndEnabled: true, Interactable: true } button || !IsWithin(button, modal)) return;
        if (!input.GetKeyDown(Key.Space) && !input.GetKeyDown(Key.Return) && !input.GetGamepadButtonDown(GamepadButton.A)) return;
        button.Click();
    }

    private static bool IsWithin(Widget w, Widget ancestor)
    {
        for (var t = w.Transform; t is not null; t = t.Parent)
            if (t == ancestor.Transform) return true;
        return false;
    }

    /// <summary>Keys that move the focused field's caret or delete after it.</summary>
    public static IReadOnlyList<Key> CaretKeys { get; } = [Key.Left, Key.Right, Key.Home, Key.End, Key.Delete];

    /// <summary>
    /// Applies one of the <see cref="CaretKeys"/> to the focused field. A front-end that keeps those keys from the
    /// game while a field has the focus (so they do not also steer) calls this on each press and repeat.
    /// </summary>
    public void PressCaretKey(Key key)
    {
        if (Focused is not { IsActiveAndEnabled: true, Interactable: true } field) return;
        switch (key)
        {
            case Key.Left: field.CaretPosition--; break;
            case Key.Right: field.CaretPosition++; break;
            case Key.Home: field.CaretPosition = 0; break;
            case Key.End: field.CaretPosition = field.Text.Length; break;
            case Key.Delete: field.DeleteForward(); break;
        }
    }

    private void CloseDropdownsExcept(Widget? keep)
    {
        foreach (var w in widgets)
            if (w is Dropdown { IsExpanded: true } d && d != keep) d.IsExpanded = false;
    }

    private void SetHovered(Widget? w)
    {
        if (hovered == w) return;
        if (hovered is not null) hovered.IsHovered = false;
        hovered = w;
        if (w is not null) w.IsHovered = true;
    }

    private Widget? TopmostAt(Vector2 screen)
    {
        // An open list lies over everything else.
        for (var i = widgets.Count - 1; i >= 0; i--)
            if (widgets[i] is Dropdown { IsExpanded: true } d && d.HitTest(ToCanvas(d, screen))) return d;
        for (var i = widgets.Count - 1; i >= 0; i--)
        {
            var w = widgets[i];
            if (modal is not null && !IsWithin(w, modal)) continue;
            if (w.BlocksPointer && w.HitTest(ToCanvas(w, screen))) return w;
        }
        // Around a modal panel the rest of the screen is its own: a press there lands on nothing below.
        return modal;
    }

    private static Vector2 ToCanvas(Widget w, Vector2 screen) => screen / (w.Canvas?.Scale ?? 1f);

    private void Collect()
    {
        widgets.Clear();
        canvases.Clear();
        foreach (var c in host.FindAll<Canvas>())
        {
            // Insertion keeps canvases of equal order in creation order.
            var at = canvases.Count;
            while (at > 0 && canvases[at - 1].SortOrder > c.SortOrder) at--;
            canvases.Insert(at, c);
        }
        foreach (var c in canvases) c.CollectWidgets(widgets);
        modal = null;
        for (var i = widgets.Count - 1; i >= 0 && modal is null; i--)
            if (widgets[i] is Panel { IsModal: true } p) modal = p;
    }

    private readonly record struct Capture(Widget Widget, Vector2 PressPosition, Vector2 Last);
}
