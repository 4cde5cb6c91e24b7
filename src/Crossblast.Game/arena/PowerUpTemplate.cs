namespace Crossblast.Game.Arena;

/// <summary>
/// What a pick-up gives, read from content; the object built from it is registered as a template under
/// <see cref="name"/>, and the drop table refers to the template by this record.
/// </summary>
public sealed class PowerUpTemplate
{
    public string name = "";
    public CharacterStats stats = new();
    /// <summary>Only the first entry counts; empty means none.</summary>
    public List<PowerEntry> power = new();
    public List<InGameCurrency> currencies = new();
    /// <summary>Template name of the effect shown on the collector, or empty for none.</summary>
    public string powerUpEffect = "";
    public PowerUpLook look = new();

    /// <summary>The power that applies on pick-up.</summary>
    public PowerEntry FirstPower => power.Count > 0 ? power[0] : PowerEntry.Normal;

    /// <inheritdoc />
    public override string ToString() => name;
}
