/*
 * Feeds mouse, touch, key and gamepad state into a host and checks which widget UiRouter gives it
 * to. The nested Screen class bundles a host, a canvas and the host's router; Add places widgets
 * by their top-left corner, and Mouse sets the pointer and runs a frame. A frame is Router.Process
 * followed by Host.Step, so input must be set before Frame is called. Presses, releases and drags
 * are spread over several frames, because the router works from what changed between them.
 */
using System.Numerics;
using Crossblast.Engine.Input;
using Crossblast.Engine.Ui;

namespace Crossblast.Engine.Tests.Ui;

public sealed class UiRouterTests
{
    private sealed class Screen : IDisposable
    {
        public GameHost Host { get; } = new();
        public Canvas Canvas { get; }
        public UiRouter Router { get; }

        public Screen()
        {
            Canvas = Canvas.Create(Host, "canvas");
            Router = UiRouter.For(Host);
        }

        /// <summary>
        /// The zero anchor makes x and y offsets from the parent's top-left corner, so a widget
        /// inside a panel is placed relative to that panel. Without a parent it goes straight on
        /// the canvas. Widgets added later lie over earlier ones.
        /// </summary>
        public T Add<T>(string name, float x, float y, float w, float h, Component? parent = null) where T : Widget, new()
        {
            var widget = Canvas.Add<T>(parent ?? Canvas, name);
            widget.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
            return widget;
        }

        /// <summary>One frame with the mouse at (x, y) and the left button as given.</summary>
        public void Mouse(float x, float y, bool down)
        {
            Host.Input.PointerPosition = new Vector2(x, y);
            Host.Input.SetPointerButton(PointerButton.Left, down);
            Frame();
        }

        /// <summary>
        /// The router runs first, so it handles the input just set before the host moves on to its
        /// next frame.
        /// </summary>
        public void Frame()
        {
            Router.Process();
            Host.Step(1f / 60f);
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    // press at, release at -> clicked
    [InlineData(50f, 50f, 60f, 60f, true)]
    [InlineData(50f, 50f, 300f, 300f, false)] // released off the button
    [InlineData(300f, 300f, 50f, 50f, false)] // pressed off the button
    public void Button_clicks_only_when_pressed_and_released_over_it(float px, float py, float rx, float ry, bool clicked)
    {
        using var s = new Screen();
        var button = s.Add<Button>("b", 0f, 0f, 100f, 100f);
        var clicks = 0;
        button.Clicked += () => clicks++;

        s.Mouse(px, py, true);
        // The button counts as pressed exactly when the press landed on it, so the third case
        // starts with no press to complete.
        Assert.Equal(button.HitTest(new Vector2(px, py)), button.IsPressed);
        // Moves with the button still held before letting go, so the drag and the release arrive
        // in separate frames.
        s.Mouse(rx, ry, true);
        s.Mouse(rx, ry, false);

        Assert.Equal(clicked ? 1 : 0, clicks);
        Assert.False(button.IsPressed);
    }

    [Theory]
    [InlineData("interactable", true, true, 0, 1)]   // the top button takes the click
    [InlineData("blocking", false, true, 0, 0)]      // a non-interactable top swallows it
    [InlineData("see-through", true, false, 1, 0)]   // a top that does not catch pointers lets it through
    public void Topmost_widget_under_the_pointer_takes_the_press(string _, bool topInteractable, bool topBlocks, int expectedBelow, int expectedTop)
    {
        using var s = new Screen();
        var below = s.Add<Button>("below", 0f, 0f, 100f, 100f);
        var top = s.Add<Button>("top", 0f, 0f, 100f, 100f);
        top.Interactable = topInteractable;
        top.BlocksPointer = topBlocks;
        int belowClicks = 0, topClicks = 0;
        below.Clicked += () => belowClicks++;
        top.Clicked += () => topClicks++;

        // Both buttons cover the same square and "top" was added last, so without its flags
        // changed it would be the one hit.
        s.Mouse(50f, 50f, true);
        s.Mouse(50f, 50f, false);

        Assert.Equal((expectedBelow, expectedTop), (belowClicks, topClicks));
    }

    /// <summary>A button under everything, and two stacked modal panels (the second over the first), each with a button.</summary>
    private static (Button Below, Panel Lower, Button InLower, Panel Upper, Button InUpper) Modals(Screen s)
    {
        // On the canvas, inLower covers 200 to 300 on both axes, and inUpper covers 600 to 700
        // across and 200 to 300 down. The three buttons do not overlap, so a click that goes
        // missing is due to the modal rule and not to one widget covering another.
        var below = s.Add<Button>("below", 0f, 0f, 100f, 100f);
        var lower = s.Add<Panel>("lower", 200f, 200f, 300f, 300f);
        lower.IsModal = true;
        var inLower = s.Add<Button>("inLower", 0f, 0f, 100f, 100f, lower);
        lower.DefaultButton = inLower;
        var upper = s.Add<Panel>("upper", 600f, 200f, 300f, 300f);
        upper.IsModal = true;
        var inUpper = s.Add<Button>("inUpper", 0f, 0f, 100f, 100f, upper);
        upper.DefaultButton = inUpper;
        return (below, lower, inLower, upper, inUpper);
    }

    [Fact]
    public void Only_the_topmost_modal_panel_takes_the_pointer_and_the_screen_around_it_swallows_presses()
    {
        using var s = new Screen();
        var (below, _, inLower, upper, inUpper) = Modals(s);
        var clicks = new List<string>();
        foreach (var b in new[] { below, inLower, inUpper }) b.Clicked += () => clicks.Add(b.GameObject.Name);

        // The points lie on below, inLower and inUpper in that order; the first two presses must
        // be swallowed by the upper modal panel.
        foreach (var (x, y) in new[] { (50f, 50f), (250f, 250f), (650f, 250f) })
        {
            s.Mouse(x, y, true);
            s.Mouse(x, y, false);
        }
        Assert.Equal(["inUpper"], clicks);
        // A swallowed press still counts as being over the UI.
        Assert.True(s.Router.IsOverWidget(new Vector2(50f, 50f)));

        // Hiding the upper panel makes the lower one the topmost modal, so its button starts to
        // take clicks.
        upper.GameObject.SetActive(false);
        s.Mouse(250f, 250f, true);
        s.Mouse(250f, 250f, false);
        Assert.Equal(["inUpper", "inLower"], clicks);
    }

    public static TheoryData<string, Action<NativeInput, bool>> DefaultKeys => new()
    {
        { "Space", (i, down) => i.SetKey(Key.Space, down) },
        { "Return", (i, down) => i.SetKey(Key.Return, down) },
        { "gamepad A", (i, down) => i.SetGamepadButton(GamepadButton.A, down) },
    };

    [Theory]
    [MemberData(nameof(DefaultKeys))]
    public void A_key_or_button_press_clicks_the_default_button_of_the_topmost_modal_panel_once(string _, Action<NativeInput, bool> press)
    {
        using var s = new Screen();
        var (below, lower, inLower, _, inUpper) = Modals(s);
        var clicks = new List<string>();
        foreach (var b in new[] { below, inLower, inUpper }) b.Clicked += () => clicks.Add(b.GameObject.Name);

        // The key stays down for two frames but must click once: the click belongs to the change
        // from up to down, not to the held state.
        press(s.Host.Input, true);
        s.Frame();
        s.Frame();
        press(s.Host.Input, false);
        s.Frame();
        Assert.Equal(["inUpper"], clicks);

        // A default button that is hidden (not yet offered) is not pressed.
        inUpper.GameObject.SetActive(false);
        // The upper panel itself is still shown and modal, so the press must not fall through to
        // the lower panel's default button either.
        press(s.Host.Input, true);
        s.Frame();
        press(s.Host.Input, false);
        s.Frame();
        Assert.Equal(["inUpper"], clicks);
    }

    [Fact]
    public void Return_in_a_field_of_the_modal_panel_submits_the_field_not_the_default_button_and_without_a_modal_keys_press_nothing()
    {
        using var s = new Screen();
        var plain = s.Add<Button>("plain", 0f, 0f, 100f, 100f);
        var dialog = s.Add<Panel>("dialog", 200f, 200f, 300f, 300f);
        dialog.IsModal = true;
        var ok = s.Add<Button>("ok", 0f, 200f, 100f, 50f, dialog);
        dialog.DefaultButton = ok;
        var field = s.Add<InputField>("field", 0f, 0f, 200f, 40f, dialog);
        var (okClicks, submitted, plainClicks) = (0, 0, 0);
        ok.Clicked += () => okClicks++;
        field.Submitted += _ => submitted++;
        plain.Clicked += () => plainClicks++;

        // The field starts at the dialog's corner, (200, 200), so this click lands in it and gives
        // it the focus that Return needs.
        s.Mouse(210f, 210f, true);
        s.Mouse(210f, 210f, false);
        s.Host.Input.SetKey(Key.Return, true);
        s.Frame();
        s.Host.Input.SetKey(Key.Return, false);
        s.Frame();
        // One Return must do one thing: with a focused field it submits, and the dialog's default
        // button stays unclicked.
        Assert.Equal((1, 0), (submitted, okClicks));

        // With the dialog hidden no modal panel is left, so Space has no default button to press
        // and must not reach the plain one.
        dialog.GameObject.SetActive(false);
        s.Host.Input.SetKey(Key.Space, true);
        s.Frame();
        Assert.Equal((0, 0), (okClicks, plainClicks));
    }

    [Fact]
    public void Hidden_widget_and_hidden_canvas_get_nothing()
    {
        using var s = new Screen();
        var button = s.Add<Button>("b", 0f, 0f, 100f, 100f);
        var clicks = 0;
        button.Clicked += () => clicks++;

        button.GameObject.SetActive(false);
        s.Mouse(50f, 50f, true);
        s.Mouse(50f, 50f, false);
        // The button is shown again before the canvas is hidden, so the second click tests the
        // canvas alone.
        button.GameObject.SetActive(true);
        s.Canvas.GameObject.SetActive(false);
        s.Mouse(50f, 50f, true);
        s.Mouse(50f, 50f, false);

        Assert.Equal(0, clicks);
        Assert.False(s.Router.IsOverWidget(new Vector2(50f, 50f)));
    }

    [Fact]
    public void Each_touch_drags_its_own_widget_and_a_vanished_touch_is_released()
    {
        using var s = new Screen();
        var left = s.Add<Panel>("left", 0f, 0f, 100f, 100f);
        var right = s.Add<Panel>("right", 200f, 0f, 100f, 100f);
        var log = new List<string>();
        left.Dragged += e => log.Add($"left drag {e.PointerId} {e.Delta.X}");
        right.Dragged += e => log.Add($"right drag {e.PointerId} {e.Delta.X}");
        left.PointerUp += e => log.Add($"left up {e.PointerId}");
        right.PointerUp += e => log.Add($"right up {e.PointerId}");

        // The fingers start at the centres of the left and right panels, and each panel captures
        // the finger that began on it.
        s.Host.Input.SetTouches([new Touch(1, new(50, 50), TouchPhase.Began), new Touch(2, new(250, 50), TouchPhase.Began)]);
        s.Frame();
        // Finger 1 wanders off its widget and keeps dragging it; finger 2 moves the other way.
        s.Host.Input.SetTouches([new Touch(1, new(150, 50), TouchPhase.Moved), new Touch(2, new(240, 50), TouchPhase.Moved)]);
        s.Frame();
        // Finger 1 is missing from the list without ever having reported an end, and the router
        // must release it by itself. Finger 2 ends where it last was, so it adds no further drag.
        s.Host.Input.SetTouches([new Touch(2, new(240, 50), TouchPhase.Ended)]);
        s.Frame();

        // Deltas are measured from the previous frame: 150 - 50 = 100 and 240 - 250 = -10. The
        // reported end is handled before the vanished finger, which sets the order of the last two
        // entries.
        Assert.Equal(new[] { "left drag 1 100", "right drag 2 -10", "right up 2", "left up 1" }, log);
        Assert.False(s.Router.IsCaptured(1));
        Assert.False(s.Router.IsCaptured(2));
    }

    /// <summary>
    /// The value is min + (x / 200) * (max - min), held within the range: 50 gives 0.25, and 136
    /// gives 6.8, which whole numbers turn into 7. An x of 900 would give 45 and stops at 10.
    /// </summary>
    [Theory]
    // min, max, whole, pointer x over a 0..200 bar -> value
    [InlineData(0f, 1f, false, 50f, 0.25f)]
    [InlineData(0f, 10f, true, 136f, 7f)]   // 6.8 rounded to a whole number
    [InlineData(0f, 10f, false, -40f, 0f)]  // clamped at the left end
    [InlineData(0f, 10f, false, 900f, 10f)] // and at the right end
    public void Slider_follows_the_pointer_within_its_range(float min, float max, bool whole, float x, float expected)
    {
        using var s = new Screen();
        var slider = s.Add<Slider>("s", 0f, 0f, 200f, 20f);
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        var changes = new List<float>();
        slider.ValueChanged += changes.Add;

        // The press must land on the bar so that the slider captures the pointer; after that it
        // follows x values far outside the bar, such as -40 and 900.
        s.Mouse(10f, 10f, true);
        s.Mouse(x, 10f, true);
        s.Mouse(x, 10f, false);

        Assert.Equal(expected, slider.Value, 3);
        // The last event must carry the final value, so a listener that hears nothing but events
        // ends up in step with the slider.
        Assert.Equal(expected, changes[^1], 3);
    }
}
