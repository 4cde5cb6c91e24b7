using Crossblast.Engine;
using Crossblast.Engine.Rendering;
using Crossblast.Game.Audio;

namespace Crossblast.Game.Arena;

/// <summary>
/// What tells one character apart and what its changes sound like: the local player's name stands out and keeps
/// its place among crowded names; a death and each return to play make their own sound.
/// </summary>
public sealed class CharacterCues : Component
{
    public static readonly Color LocalNameColor = new(255, 221, 51);

    private CharacterEntity? character;
    private bool wasDead;
    private bool seen;

    protected override void Awake() => character = GetComponent<CharacterEntity>();

    protected override void LateUpdate()
    {
        if (character is null) return;
        if (character.nameText is { } label && character == CharacterEntity.Local)
        {
            label.Color = LocalNameColor;
            label.Priority = 1;
        }
        // Heard on a change only: a death, and the return to play after it.
        var dead = character.IsDead;
        if (seen && dead != wasDead && SoundManager.Instance is { } sounds)
            sounds.PlaySoundAtPoint(dead ? sounds.soundDeath : sounds.soundRespawn, Transform.Position, 1f);
        wasDead = dead;
        seen = true;
    }
}
