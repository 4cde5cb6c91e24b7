using Crossblast.Engine.Rendering;

namespace Crossblast.Engine.Ui;

/// <summary>A one-line text entry: a click focuses it, typed characters go into it while focused.</summary>
public sealed class InputField : Widget
{
    private string text = "";

    /// <summary>An entry field starts dark with white text.</summary>
    public InputField() => Color = new Color(30, 34, 44, 230);

    /// <summary>The entered text; setting a different value raises <see cref="ValueChanged"/>.</summary>
    public string Text
    {
        get => text;
        set
        {
            var v = Limit(value ?? "");
            if (v == text) return;
            text = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>Grey hint shown while the text is empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>Most characters accepted; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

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
            if (text.Length > 0) Text = text[..^1];
        }
        else if (!char.IsControl(c)) Text = text + c;
    }

    internal void Submit() => Submitted?.Invoke(text);

    private string Limit(string v) => CharacterLimit > 0 && v.Length > CharacterLimit ? v[..CharacterLimit] : v;
}
