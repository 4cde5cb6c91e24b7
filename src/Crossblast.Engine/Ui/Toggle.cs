namespace Crossblast.Engine.Ui;

/// <summary>An on/off box with a caption; a click flips it.</summary>
public sealed class Toggle : Widget
{
    private bool isOn;

    /// <summary>The caption beside the box.</summary>
    public string Text { get; set; } = "";

    /// <summary>Caption height in canvas units.</summary>
    public float FontSize { get; set; } = 24f;

    /// <summary>The state; setting a different value raises <see cref="ValueChanged"/>.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>Raised with the new state when it changes.</summary>
    public event Action<bool>? ValueChanged;

    /// <summary>Sets the state without raising <see cref="ValueChanged"/> (loading settings).</summary>
    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    /// <inheritdoc />
    protected override void OnClick(PointerEvent e)
    {
        IsOn = !IsOn;
        base.OnClick(e);
    }
}
