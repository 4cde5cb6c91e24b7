/*
 * Fills one kill line from plain strings. Each widget is optional, so a template may carry the
 * whole sentence, the separate parts or both.
 */
using Crossblast.Engine;
using Crossblast.Engine.Ui;

namespace Crossblast.Game.Ui;

/// <summary>One line of the kill feed.</summary>
public sealed class UIKillNotifyEntry : Component
{
    /// <summary>
    /// {0} is the killer, {1} the victim and {2} the weapon, so Ann, Bob and "Bomb" give "Bob was
    /// killed by Ann's Bomb".
    /// </summary>
    public string fullKillTextFormat = "{1} was killed by {0}'s {2}";
    public Label? fullKillText;
    public Label? killerNameText;
    public Label? victimNameText;
    public Label? weaponNameText;
    public Image? weaponIconRawImage;

    public void SetData(string killerName, string victimName, string weaponName, string? weaponIcon)
    {
        if (fullKillText is not null) fullKillText.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, fullKillTextFormat, killerName, victimName, weaponName);
        if (killerNameText is not null) killerNameText.Text = killerName;
        if (victimNameText is not null) victimNameText.Text = victimName;
        if (weaponNameText is not null) weaponNameText.Text = weaponName;
        if (weaponIconRawImage is not null)
        {
            // Null and empty both become null, and the next line then hides the icon's object; a
            // later call with an icon shows it again.
            weaponIconRawImage.Texture = string.IsNullOrEmpty(weaponIcon) ? null : weaponIcon;
            weaponIconRawImage.GameObject.SetActive(weaponIconRawImage.Texture is not null);
        }
    }

    public void Clear()
    {
        if (fullKillText is not null) fullKillText.Text = "";
        if (killerNameText is not null) killerNameText.Text = "";
        if (victimNameText is not null) victimNameText.Text = "";
        if (weaponNameText is not null) weaponNameText.Text = "";
        if (weaponIconRawImage is not null) weaponIconRawImage.Texture = null;
    }
}
