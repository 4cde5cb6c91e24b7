using Crossblast.Engine;
using Crossblast.Game.Input;

namespace Crossblast.Game.Arena;

/// <summary>
/// The character of a second, third or fourth player sharing the screen: owned by this peer like the local
/// player's, with its own name and controls. It is not the <see cref="CharacterEntity.Local"/> character, and,
/// having no respawn panel of its own, respawns when its player presses plant once the wait is over.
/// </summary>
public sealed class LocalGuestCharacter : CharacterEntity
{
    public const string TEMPLATE = "LocalGuest";

    public LocalSeat? seat;

    public static void RegisterTemplate(GameHost host) =>
        host.Templates.Register(TEMPLATE, h => ArenaActorTemplates.BuildCharacter<LocalGuestCharacter>(h, TEMPLATE));

    /// <summary>True when the character of view <paramref name="viewId"/> is played at this screen.</summary>
    public static bool IsPlayedHere(GameHost host, int viewId) =>
        viewId > 0 && (Network.BaseNetworkGameCharacter.Local?.ViewId == viewId || host.FindAll<LocalGuestCharacter>().Any(g => g.ViewId == viewId));

    public override string playerName
    {
        get => seat?.Name ?? "";
        set { }
    }

    public override void OnStartLocalPlayer() => CmdReady();

    public override void SetLocalPlayer() { }

    public override void UpdateInput()
    {
        if (seat is not null) Control.controls = seat.Controls;
        if (isDead)
        {
            if (IsOwner && seat is not null && seat.Controls.PlantPressed(Host.Input)) CmdRespawn(false);
            return;
        }
        base.UpdateInput();
    }
}
