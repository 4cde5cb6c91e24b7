using System.Globalization;
using Crossblast.Engine;
using Crossblast.Engine.Ui;
using Crossblast.Game.Arena;

namespace Crossblast.Game.Ui;

/// <summary>
/// The corner of the match screen that belongs to one more player sharing the screen: its name, its power-up
/// levels and, while it is down, when and how it comes back.
/// </summary>
public sealed class UILocalPlayerPowers : Component
{
    public int seatNumber;
    public Label? textName;
    public Label? textPowerUpBombRange;
    public Label? textPowerUpBombAmount;
    public Label? textPowerUpMoveSpeed;
    public Label? textStatus;

    /// <summary>Shows <paramref name="character"/>'s name, levels and state.</summary>
    public void Show(LocalGuestCharacter character)
    {
        var gameplay = character.Gameplay;
        if (textName is not null) textName.Text = character.playerName;
        UIGameplay.SetPowerUp(textPowerUpBombRange, character.PowerUpBombRange, gameplay?.maxBombRangePowerUp ?? 0);
        UIGameplay.SetPowerUp(textPowerUpBombAmount, character.PowerUpBombAmount, gameplay?.maxBombAmountPowerUp ?? 0);
        UIGameplay.SetPowerUp(textPowerUpMoveSpeed, character.PowerUpMoveSpeed, gameplay?.maxMoveSpeedPowerUp ?? 0);
        if (textStatus is null) return;
        if (!character.isDead)
        {
            textStatus.Text = "";
            return;
        }
        var remaining = (gameplay?.respawnDuration ?? 0f) - (Host.Time.UnscaledTime - character.deathTime);
        textStatus.Text = remaining > 0f
            ? "Blasted! Back in " + MathF.Ceiling(remaining).ToString("N0", CultureInfo.InvariantCulture)
            : "Press plant to respawn";
    }
}
