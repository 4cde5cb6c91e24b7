using Crossblast.Engine.Rendering;

namespace Crossblast.Engine.Ui;

/// <summary>
/// A one-line text entry: a click focuses it, typed characters go in at the caret while focused; the arrow keys,
/// Home and End move the caret, Backspace and Delete remove the character before or after it.
/// </summary>
public sealed class InputField : Widget
{
    private string text = "";
    private int caret;

    /// <summary>An entry field starts dark with white text.</summary>
    public InputField() => Color = new Color(30, 34, 44, 230);

    /// <summary>The entered text; setting a different value puts the caret at its end and raises <see cref="ValueChanged"/>.</summary>
    public string Text
    {
        get => text;
        set
        {
            var v = Limit(value ?? "");
            if (v == text) return;
            text = v;
            caret = v.Length;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>Characters before the caret, from 0 to the text's length (kept in that range).</summary>
    public int CaretPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, text.Length);
    }

    /// <summary>Grey hint shown while the text is empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>Most characters accepted; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>
    /// When true, typing puts in digits only, and a minus sign only at the start of text that has none (nothing goes
    /// in before that sign); text set by code is taken as it is.
    /// </summary>
    public bool IntegerOnly { get; set; }

    /// <summary>Text height in canvas units.</summary>
    public float FontSize { get; set; } = 22f;

    /// <summary>Text colour.</summary>
    public Color TextColor { get; set; } = Color.White;

    /// <summary>True while typed characters go into this field.</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>Raised with the new text when it changes.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised with the text when Return is pressed while focused.</summary>
    public event Action<string>? Submitted;

    /// <summary>Focuses the field so that typing goes into it.</summary>
    public void ActivateInputField() => UiRouter.For(Host).Focus(this);

    /// <summary>Drops the focus if this field has it.</summary>
    public void DeactivateInputField()
    {
        if (IsFocused) UiRouter.For(Host).Focus(null);
    }

    /// <inheritdoc />
    protected override void OnPointerDown(PointerEvent e)
    {
        ActivateInputField();
        base.OnPointerDown(e);
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    internal void Type(char c)
    {
        if (c == '\b')
        {
            if (caret > 0) Edit(text.Remove(caret - 1, 1), caret - 1);
        }
        else if (!char.IsControl(c) && (CharacterLimit <= 0 || text.Length < CharacterLimit) && Accepts(c)) Edit(text.Insert(caret, c.ToString()), caret + 1);
    }

    // Nothing goes in before a leading minus, so typing keeps the text a signed whole number (or a lone minus).
    private bool Accepts(char c) =>
        !IntegerOnly || ((caret > 0 || !text.StartsWith('-')) && (char.IsAsciiDigit(c) || (c == '-' && caret == 0)));

    internal void DeleteForward()
    {
        if (caret < text.Length) Edit(text.Remove(caret, 1), caret);
    }

    // A ValueChanged handler may rewrite the text (a number rule, say); the caret then stays where the edit put it, within the new text.
    private void Edit(string edited, int newCaret)
    {
        Text = edited;
        CaretPosition = newCaret;
    }

    internal void Submit() => Submitted?.Invoke(text);

    private string Limit(string v) => CharacterLimit > 0 && v.Length > CharacterLimit ? v[..CharacterLimit] : v;
}
