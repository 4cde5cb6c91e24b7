namespace Crossblast.Engine.Ui;

/// <summary>A horizontal bar whose value follows the pointer pressed on it.</summary>
public sealed class Slider : Widget
{
    private float value;

    /// <summary>Lowest value.</summary>
    public float MinValue { get; set; }

    /// <summary>Highest value.</summary>
    public float MaxValue { get; set; } = 1f;

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>The value, clamped to the range (and rounded when whole); a change raises <see cref="ValueChanged"/>.</summary>
    public float Value
    {
        get => value;
        set
        {
            var v = Normalise(value);
            if (v == this.value) return;
            this.value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;

    /// <summary>Raised with the new value when it changes.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float v) => value = Normalise(v);

    /// <inheritdoc />
    protected override void OnPointerDown(PointerEvent e)
    {
        Follow(e);
        base.OnPointerDown(e);
    }

    /// <inheritdoc />
    protected override void OnDrag(PointerEvent e)
    {
        Follow(e);
        base.OnDrag(e);
    }

    private void Follow(PointerEvent e)
    {
        var rect = Rect;
        var t = rect.Width <= 0f ? 0f : Math.Clamp((e.Position.X - rect.X) / rect.Width, 0f, 1f);
        Value = MinValue + (MaxValue - MinValue) * t;
    }

    private float Normalise(float v)
    {
        var lo = Math.Min(MinValue, MaxValue);
        var hi = Math.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }
}
