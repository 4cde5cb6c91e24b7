/*
 * Drives toggles, dropdowns and input fields with simulated pointer and keyboard input, then
 * checks the state and events they end with. Each test builds its own host, canvas and router
 * through Make. Input set on host.Input is handled by router.Process, so the order is to change
 * the input, call Process, then step the host; Click wraps that order for a press and a release.
 * Some input field tests skip this path and call field.Type or router.PressCaretKey directly.
 */
using System.Numerics;
using Crossblast.Engine.Input;
using Crossblast.Engine.Ui;

namespace Crossblast.Engine.Tests.Ui;

public sealed class WidgetStateTests
{
    /// <summary>
    /// The caller owns the host and disposes it with a using declaration; the canvas and router are
    /// made for that host and live in it.
    /// </summary>
    private static (GameHost Host, Canvas Canvas, UiRouter Router) Make()
    {
        var host = new GameHost();
        return (host, Canvas.Create(host, "canvas"), UiRouter.For(host));
    }

    /// <summary>
    /// Press and release each get their own Process and frame, so the router meets the button down
    /// and then up. The pointer stays at (x, y) afterwards.
    /// </summary>
    private static void Click(GameHost host, UiRouter router, float x, float y)
    {
        host.Input.PointerPosition = new Vector2(x, y);
        host.Input.SetPointerButton(PointerButton.Left, true);
        router.Process();
        host.Step(1f / 60f);
        host.Input.SetPointerButton(PointerButton.Left, false);
        router.Process();
        host.Step(1f / 60f);
    }

    [Fact]
    public void Toggle_flips_on_click_and_reports_only_real_changes()
    {
        var (host, canvas, router) = Make();
        using var _ = host;
        var toggle = Canvas.Add<Toggle>(canvas, "t");
        toggle.Place(Vector2.Zero, Vector2.Zero, new Vector2(100f, 30f));
        var seen = new List<bool>();
        toggle.ValueChanged += seen.Add;

        Click(host, router, 10f, 10f);
        Click(host, router, 10f, 10f);
        // The two clicks have left the toggle off, so this assignment changes nothing and raises
        // no event. The next call does change the state but stays silent, which is why the toggle
        // ends on while the last value seen is false.
        toggle.IsOn = false;
        toggle.SetIsOnWithoutNotify(true);

        Assert.Equal(new[] { true, false }, seen);
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void Dropdown_opens_on_click_chooses_an_option_and_closes_on_a_click_elsewhere()
    {
        var (host, canvas, router) = Make();
        using var _ = host;
        // The button covers y 60 to 90, where the open list will drop over it. The dropdown itself
        // covers only y 0 to 30, so the two overlap just while the list is open.
        var below = Canvas.Add<Button>(canvas, "below");
        below.Place(Vector2.Zero, new Vector2(0f, 60f), new Vector2(200f, 30f));
        var dropdown = Canvas.Add<Dropdown>(canvas, "d");
        dropdown.Place(Vector2.Zero, Vector2.Zero, new Vector2(200f, 30f));
        dropdown.Options.AddRange(["Endless", "Death match", "Team"]);
        var picks = new List<int>();
        dropdown.ValueChanged += picks.Add;
        var buttonClicks = 0;
        below.Clicked += () => buttonClicks++;

        Click(host, router, 10f, 10f);
        Assert.True(dropdown.IsExpanded);
        // The third row of the open list lies over the button; the list takes the click.
        Click(host, router, 10f, 75f);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal("Death match", dropdown.SelectedText);
        // Opens the list again so that the click at (500, 500), outside both widgets, has
        // something to close. Closing this way picks nothing, so picks keeps its single entry,
        // index 1.
        Click(host, router, 10f, 10f);
        Click(host, router, 500f, 500f);

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 1 }, picks);
        Assert.Equal(0, buttonClicks);
    }

    [Fact]
    public void Input_field_takes_typing_only_while_focused_and_keeps_to_its_limit()
    {
        var (host, canvas, router) = Make();
        using var _ = host;
        var field = Canvas.Add<InputField>(canvas, "f");
        field.Place(Vector2.Zero, Vector2.Zero, new Vector2(200f, 30f));
        field.CharacterLimit = 4;
        var submitted = new List<string>();
        field.Submitted += submitted.Add;

        // Queues the characters and holds the keys down for one Process. The keys are released
        // only after the step, so a later call can press the same key again.
        void Type(string text, params Key[] keys)
        {
            foreach (var c in text) host.Input.Type(c);
            foreach (var k in keys) host.Input.SetKey(k, true);
            router.Process();
            host.Step(1f / 60f);
            foreach (var k in keys) host.Input.SetKey(k, false);
        }

        // Without focus this text must be lost rather than kept; if it were held back, it would
        // turn up in the field after the click below.
        Type("ignored");
        Click(host, router, 10f, 10f);
        Assert.True(field.IsFocused);
        Type("ab\ncdef");          // control characters dropped, the rest cut at four
        Type("", Key.Backspace);   // the key deletes one
        Type("\bz");               // so does a typed backspace
        // By now the text has gone from "abcd" to "abc" with the key, then to "ab" and "abz" with
        // the typed backspace and z. Return submits that value, and losing focus on the next line
        // must not submit it a second time.
        Type("", Key.Return);
        Click(host, router, 500f, 500f);
        Type("x");

        Assert.False(field.IsFocused);
        Assert.Equal("abz", field.Text);
        Assert.Equal(new[] { "abz" }, submitted);
    }

    // Each step is typed text or one key: "<" Left, ">" Right, "^" Home, "$" End, "x" Delete, "b" Backspace.
    [Theory]
    [InlineData("abc", "<<Z", "aZbc", 2)]
    [InlineData("abc", "<b", "ac", 1)]
    [InlineData("abc", "^x", "bc", 0)]
    [InlineData("abc", "$x", "abc", 3)]
    [InlineData("abc", "^b", "abc", 0)]
    [InlineData("abc", "^<<<>", "abc", 1)]
    [InlineData("abc", ">>>>>", "abc", 3)]
    [InlineData("abcd", "<<Z", "abcd", 2)] // full at the limit of four: nothing goes in
    [InlineData("ab", "^Z$Y", "ZabY", 4)]
    public void Input_field_edits_at_its_caret(string start, string steps, string text, int caret)
    {
        var (host, canvas, router) = Make();
        using var _ = host;
        var field = Canvas.Add<InputField>(canvas, "f");
        field.Place(Vector2.Zero, Vector2.Zero, new Vector2(200f, 30f));
        field.CharacterLimit = 4;
        field.Text = start;
        // The click lands near the left edge, yet focusing puts the caret after the last
        // character, so the steps in each case start from the end of the text.
        Click(host, router, 10f, 10f);
        Assert.Equal(start.Length, field.CaretPosition);

        // For "abc" with "<<Z" the caret goes 3, 2, 1; Z goes in at 1, giving "aZbc" with the
        // caret at 2.
        foreach (var step in steps)
        {
            // A character with no key of its own gives null and is typed as text, so the letters
            // "x" and "b" cannot be typed in these cases.
            Key? key = step switch { '<' => Key.Left, '>' => Key.Right, '^' => Key.Home, '$' => Key.End, 'x' => Key.Delete, 'b' => Key.Backspace, _ => null };
            if (key is { } k) host.Input.SetKey(k, true);
            else host.Input.Type(step);
            router.Process();
            host.Step(1f / 60f);
            if (key is { } up) host.Input.SetKey(up, false);
            // One more frame with the key up separates repeated steps, so "<<" is two presses and
            // not one held key.
            host.Step(1f / 60f);
        }

        Assert.Equal((text, caret), (field.Text, field.CaretPosition));
    }

    // Typed with the caret at the end; '^' is the Home key.
    [Theory]
    [InlineData("", "12a3.", "123")]
    [InlineData("", "-4-", "-4")]
    [InlineData("7", "-", "7")]
    [InlineData("7", "^-", "-7")]
    [InlineData("-7", "^-^5", "-7")]
    [InlineData("", "+ 1e2", "12")]
    public void An_integer_only_field_takes_digits_and_one_leading_minus(string start, string typed, string text)
    {
        var (host, canvas, router) = Make();
        using var _ = host;
        var field = Canvas.Add<InputField>(canvas, "f");
        field.IntegerOnly = true;
        field.Text = start;
        // Gives the field focus without a click, so it needs no place on the canvas.
        field.ActivateInputField();

        // Whether a minus is accepted depends on the caret and on what is already there. With "-7"
        // and "^-^5" the second minus is refused, and so is a 5 in front of the existing one, so
        // the text stays "-7".
        foreach (var c in typed)
        {
            if (c == '^') router.PressCaretKey(Key.Home);
            else field.Type(c);
        }

        Assert.Equal(text, field.Text);
        // The integer rule filters typing only; text assigned from code is kept as it is.
        field.Text = "code sets 1.5";
        Assert.Equal("code sets 1.5", field.Text);
    }

    [Fact]
    public void A_rule_that_rewrites_the_text_while_typing_leaves_the_caret_inside_it()
    {
        var (host, canvas, router) = Make();
        using var _ = host;
        var field = Canvas.Add<InputField>(canvas, "f");
        field.Place(Vector2.Zero, Vector2.Zero, new Vector2(200f, 30f));
        // A number rule: anything that is not a whole number becomes "0", leading zeros go.
        field.ValueChanged += t => field.Text = int.TryParse(t, out var n) ? n.ToString(System.Globalization.CultureInfo.InvariantCulture) : "0";
        field.Text = "0";
        Click(host, router, 10f, 10f);

        // Typing 1 after "0" gives "01" with the caret at 2, then the rule shortens the text to
        // "1". The caret has to come back to 1, or the 2 would be inserted past the end.
        foreach (var c in "12") host.Input.Type(c);
        router.Process();
        host.Step(1f / 60f);
        Assert.Equal(("12", 2), (field.Text, field.CaretPosition));

        // Home gets its own Process so that the caret is at 0 before the 7 is typed.
        host.Input.SetKey(Key.Home, true);
        router.Process();
        host.Step(1f / 60f);
        host.Input.SetKey(Key.Home, false);
        host.Input.Type('7');
        router.Process();
        host.Step(1f / 60f);

        Assert.Equal(("712", 1), (field.Text, field.CaretPosition));
    }

    [Theory]
    [InlineData(true, "ab", 0)]
    [InlineData(false, "abc", 3)]
    public void Caret_keys_pressed_through_the_router_reach_only_a_focused_field(bool focused, string text, int caret)
    {
        var (host, canvas, router) = Make();
        using var _ = host;
        var field = Canvas.Add<InputField>(canvas, "f");
        field.Place(Vector2.Zero, Vector2.Zero, new Vector2(200f, 30f));
        field.Text = "abc";
        if (focused) Click(host, router, 10f, 10f);

        // With focus the caret moves from 3 to 2, Delete removes "c", and Home ends at 0. Without
        // focus the text and the caret, left at 3 by the assignment, must not move.
        router.PressCaretKey(Key.Left);
        router.PressCaretKey(Key.Delete);
        router.PressCaretKey(Key.Home);

        Assert.Equal((text, caret), (field.Text, field.CaretPosition));
    }
}
