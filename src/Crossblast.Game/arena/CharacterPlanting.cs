using System.Numerics;
using Crossblast.Game.Audio;
using Crossblast.Game.Platform;
using Crossblast.Networking;

namespace Crossblast.Game.Arena;

/// <summary>
/// A character's bombs: the owner's plant presses (or a virus's random plants), the master's plant with its rules,
/// the standing bombs the master keeps for it, and time bombs that wait for the holder's press.
/// </summary>
public sealed class CharacterPlanting(CharacterEntity character) : CharacterPart(character)
{
    public readonly List<BombEntity> bombs = new();
    public bool isPlanted;
    public float timePlantRd;
    public bool isCanAddTimeRd;

    /// <summary>On the owner: one press of the plant control; with time bombs the second press detonates the standing ones.</summary>
    public void PlantStep()
    {
        var detonates = Character.isTimeBomb && isPlanted;
        if (Character.isTimeBomb)
        {
            if (isPlanted) Character.Send(nameof(RpcBombExplose), RpcTarget.MasterClient);
            else isPlanted = true;
        }
        var cell = CharacterEntity.RoundXZ(Character.Transform.Position);
        CmdPlantBomb(cell);
        ProvisionalBomb.Show(Character, cell, detonates);
    }

    /// <summary>On the owner under the random-plant virus: presses at random times, up to five seconds apart.</summary>
    public void PlantAtRandomTimes()
    {
        var now = Host.Time.Time;
        if (isCanAddTimeRd)
        {
            timePlantRd = now + Host.Random.Next(0, 5);
            isCanAddTimeRd = false;
        }
        if (now >= timePlantRd)
        {
            PlantStep();
            isCanAddTimeRd = true;
        }
    }

    public void CmdPlantBomb(Vector3 position) => Character.Send(nameof(RpcServerPlantBomb), RpcTarget.MasterClient, position);

    [NetworkCall(NetworkCallSenders.Owner)]
    private void RpcServerPlantBomb(Vector3 position) => ServerPlantBomb(position);

    // The master's own pick-up handling detonates a holder's time bombs too.
    [NetworkCall(NetworkCallSenders.OwnerOrMaster)]
    private void RpcBombExplose()
    {
        if (!Character.IsMaster) return;
        foreach (var bomb in bombs) bomb.StartExplode(CharacterEntity.EXPLODE_DELAY);
        bombs.Clear();
    }

    /// <summary>Plants on the master: the distance rule, the limit and the occupied-cell test, then the bomb of the chosen kind.</summary>
    public void ServerPlantBomb(Vector3 position)
    {
        if (!Character.IsMaster) return;
        position = BombPlanting.Position(position, Character.Transform.Position);
        // Off the floor its blast would reach cells no peer takes, the master included, and it would stand for good.
        if (!CallArguments.IsInArena(position)) return;
        if (!BombPlanting.HasRoom(bombs.Count, Character.powerUpBombAmount) || !BombEntity.CanPlant(position)) return;
        if (SoundManager.Instance is { } sounds) sounds.PlaySoundAtPoint(sounds.soundPlantBomb, position, 1f);
        if (Character.bombData is null) return;
        var bomb = Character.bombData.Plant(Character, position);
        if (bomb is not null) bombs.Add(bomb);
    }

    /// <summary>Master only: a standing bomb planted under an earlier master joins the list, so it counts and detonates.</summary>
    public void AdoptBomb(BombEntity bomb)
    {
        if (Character.IsMaster && !bombs.Contains(bomb)) bombs.Add(bomb);
    }

    /// <summary>Master only: takes a bomb off the planter's standing list.</summary>
    public void RemoveBomb(BombEntity bomb)
    {
        if (Character.IsMaster) bombs.Remove(bomb);
    }

    /// <summary>Before the bomb kind changes, a holder's standing time bombs go off.</summary>
    public void DetonateTimeBombsFirst()
    {
        if (Character.isTimeBomb) Character.Send(nameof(RpcBombExplose), RpcTarget.MasterClient);
    }

    /// <summary>On a reset: a standing time bomb waits for its holder's press, which can no longer reach it, so it goes off now.</summary>
    public void DetonateOnReset()
    {
        foreach (var bomb in bombs)
            if (bomb.isBombTime) bomb.StartExplode(CharacterEntity.EXPLODE_DELAY);
        bombs.Clear();
    }
}
