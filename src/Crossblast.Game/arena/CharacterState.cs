/*
 * Keeps a character's levels and flags in step between peers. A setter hands the new value to the
 * NetworkReplica together with the name of an Rpc handler, and that handler stores it where the
 * call arrives. Several handlers also act on the value: they show the character, look up its bomb
 * data, note the time of death or start virus effects. A joining player takes another path, from
 * WriteJoinState on the master through ReadJoinState to the action it returns. Both paths end in
 * the same fields, so a limit or side effect changed in one usually needs the same change in the
 * other.
 */
using Crossblast.Game.Platform;
using Crossblast.Networking;

namespace Crossblast.Game.Arena;

/// <summary>
/// A character's replicated levels and flags: the master writes them (the owner writes its running flag), the other
/// peers store what the update calls bring, and a joining player receives the current values from the master.
/// </summary>
public sealed class CharacterState : CharacterPart
{
    private readonly NetworkReplica replica;
    private int _watchAdsCount;
    private int _powerUpBombRange;
    private int _powerUpBombAmount;
    private int _powerUpMoveSpeed;
    private bool _isDead;
    private string _selectCharacter = "";
    private string _selectBomb = "";
    private bool _isInvincible;
    /// <summary>
    /// From here on the backing fields are public, so reading them is free, but assigning one
    /// changes this peer alone; the paired property is what sends, for example KickBomb for
    /// isKickBom or VirusMode for isVirus.
    /// </summary>
    public bool isRunning;
    public bool isThroughBrick;
    public float timeInvisible;
    public int isVirus;
    /// <summary>
    /// 1 is normal and -1 reversed: ApplyVirusMode sets Character.ReverseMove to -1 for mode 3 and
    /// back to 1 for mode 0.
    /// </summary>
    public float isReverse = 1f;
    public bool isKickBom;
    public bool isThroughtBomb;
    public bool isTimeBomb;
    public bool isFireBomb;

    /// <summary>
    /// Outgoing calls leave through the character's own Send. The setters choose a handler by
    /// nameof, so a handler without a direct caller here is still in use.
    /// </summary>
    public CharacterState(CharacterEntity character) : base(character) =>
        replica = new NetworkReplica((call, target, value) => character.Send(call, target, value));

    private bool IsMaster => Character.IsMaster;

    public int watchAdsCount { get => _watchAdsCount; set => replica.Guarded(ref _watchAdsCount, value, IsMaster, nameof(RpcUpdateWatchAdsCount)); }
    public int powerUpBombRange { get => _powerUpBombRange; set => replica.Guarded(ref _powerUpBombRange, value, IsMaster, nameof(RpcUpdatePowerUpBombRange)); }
    public int powerUpBombAmount { get => _powerUpBombAmount; set => replica.Guarded(ref _powerUpBombAmount, value, IsMaster, nameof(RpcUpdatePowerUpBombAmount)); }
    public int powerUpMoveSpeed { get => _powerUpMoveSpeed; set => replica.Guarded(ref _powerUpMoveSpeed, value, IsMaster, nameof(RpcUpdatePowerUpMoveSpeed)); }
    /// <summary>
    /// The detonation is passed along as a delegate for the replica, so Character.Planting must
    /// exist whenever this is assigned.
    /// </summary>
    public bool powerUpThroughtBrick { get => isThroughBrick; set => replica.Guarded(ref isThroughBrick, value, IsMaster, nameof(RpcUpdateBomThroughtBrick), Character.Planting.DetonateTimeBombsFirst); }
    public bool isDead { get => _isDead; set => replica.Guarded(ref _isDead, value, IsMaster, nameof(RpcUpdateIsDead)); }
    public bool isInvincible { get => _isInvincible; set => replica.Guarded(ref _isInvincible, value, IsMaster, nameof(RpcUpdateIsInvincible)); }
    /// <summary>
    /// Being the writer is not tested here, so the caller has to be the owner; RpcUpdateRunning
    /// takes this call from the owner only.
    /// </summary>
    public bool Running { get => isRunning; set => replica.Guarded(ref isRunning, value, isWriter: true, nameof(RpcUpdateRunning)); }
    public float TimeInvicible { get => timeInvisible; set => replica.Unguarded(ref timeInvisible, value, IsMaster, nameof(RpcUpdateTimeInvincible)); }
    public float ReverseMove { get => isReverse; set => replica.Unguarded(ref isReverse, value, IsMaster, nameof(RpcUpdateReverse)); }
    public bool KickBomb { get => isKickBom; set => replica.Unguarded(ref isKickBom, value, IsMaster, nameof(RpcUpdateKickBomb)); }
    /// <summary>
    /// Null becomes an empty name before both the comparison and the send. Broadcast is not given
    /// the field, so the master's own value changes only when RpcUpdateSelectCharacter runs there
    /// too, which is why the target is All.
    /// </summary>
    public string selectCharacter { get => _selectCharacter; set => replica.Broadcast(value ?? "", nameof(RpcUpdateSelectCharacter), RpcTarget.All, when: IsMaster && _selectCharacter != (value ?? "")); }
    public string selectBomb { get => _selectBomb; set => replica.Broadcast(value ?? "", nameof(RpcUpdateSelectBomb), RpcTarget.All, when: IsMaster && _selectBomb != (value ?? "")); }
    /// <summary>
    /// The buffered target lets a later joiner receive this call, so WriteJoinState leaves the
    /// value out; a switch to an unbuffered target would mean adding it there. No condition is
    /// passed, so assigning an equal value is not filtered here.
    /// </summary>
    public int VirusMode { get => isVirus; set => replica.Broadcast(value, nameof(RpcUpdateVirusMode), RpcTarget.AllBufferedViaServer); }
    public bool ThroughtBomb { get => isThroughtBomb; set => replica.Broadcast(value, nameof(RpcUpdateThroughtBomb), RpcTarget.AllBufferedViaServer); }
    public bool TimeBomb { get => isTimeBomb; set => replica.Broadcast(value, nameof(RpcUpdateTimeBomb), RpcTarget.AllBufferedViaServer); }

    public bool FireBomb
    {
        get => isFireBomb;
        set
        {
            // Must come before the broadcast, so that standing time bombs are told to go off
            // before the bomb kind changes. It runs on every assignment, even of an equal value,
            // and sends only while the character holds time bombs.
            Character.Planting.DetonateTimeBombsFirst();
            replica.Broadcast(value, nameof(RpcUpdateFireBomb), RpcTarget.AllBufferedViaServer);
        }
    }

    /// <summary>On the master: the values a joining player's snapshot carries (the flags set through buffered calls come with those).</summary>
    public void WriteJoinState(WireWriter writer)
    {
        // No names or tags are written, so ReadJoinState must read in this same order and with
        // these types: four ints, two bools, two strings.
        writer.WriteInt(_watchAdsCount);
        writer.WriteInt(_powerUpBombRange);
        writer.WriteInt(_powerUpBombAmount);
        writer.WriteInt(_powerUpMoveSpeed);
        writer.WriteBool(_isDead);
        writer.WriteBool(_isInvincible);
        writer.WriteString(_selectCharacter);
        writer.WriteString(_selectBomb);
    }

    /// <summary>Reads and checks what <see cref="WriteJoinState"/> wrote, with the bounds of the update calls; the action stores it.</summary>
    public Action ReadJoinState(WireReader reader)
    {
        // Everything is read and checked before anything is stored: a bad fourth level throws here
        // and leaves the state as it was, not half updated.
        var ads = Level(reader.ReadInt(), 1000, "watch ads count");
        var range = Level(reader.ReadInt(), CallArguments.MaxLevel, "bomb range");
        var amount = Level(reader.ReadInt(), CallArguments.MaxLevel, "bomb amount");
        var speed = Level(reader.ReadInt(), CallArguments.MaxLevel, "move speed");
        var (dead, invincible) = (reader.ReadBool(), reader.ReadBool());
        var character = reader.ReadName();
        var bomb = reader.ReadName();
        return () =>
        {
            (_watchAdsCount, _powerUpBombRange, _powerUpBombAmount, _powerUpMoveSpeed) = (ads, range, amount, speed);
            // Has to precede the assignment of _isDead, whose old value it tests. For a player who
            // joins while the character is dead, the wait for a respawn thus counts from this
            // moment on the local clock.
            if (!_isDead && dead) Character.deathTime = Host.Time.UnscaledTime;
            (_isDead, _isInvincible) = (dead, invincible);
            if (character != _selectCharacter)
            {
                _selectCharacter = character;
                Character.ShowCharacter(character);
            }
            // Missing bomb data forces the lookup even when the name is unchanged, because
            // ServerPlantBomb plants nothing without it.
            if (bomb != _selectBomb || Character.bombData is null)
            {
                _selectBomb = bomb;
                Character.bombData = GameInstance.GetBomb(bomb);
            }
        };
    }

    /// <summary>
    /// Both ends are allowed: with a max of 1000, 0 and 1000 pass while -1 and 1001 throw.
    /// </summary>
    private static int Level(int value, int max, string what) =>
        value >= 0 && value <= max ? value : throw new WireFormatException($"{what} {value} outside 0..{max}");

    [NetworkCall(NetworkCallSenders.Master)]
    private void RpcUpdateWatchAdsCount(int value, NetworkCallInfo info)
    {
        // A value out of range is dropped and the old count stays. The limit of 1000 is repeated
        // in ReadJoinState, so change both together.
        if (CallArguments.InRange(this, nameof(RpcUpdateWatchAdsCount), info, value, 0, 1000)) _watchAdsCount = value;
    }

    [NetworkCall(NetworkCallSenders.Master)]
    private void RpcUpdatePowerUpBombRange(int value, NetworkCallInfo info)
    {
        if (CallArguments.InRange(this, nameof(RpcUpdatePowerUpBombRange), info, value, 0, CallArguments.MaxLevel)) _powerUpBombRange = value;
    }

    [NetworkCall(NetworkCallSenders.Master)]
    private void RpcUpdatePowerUpBombAmount(int value, NetworkCallInfo info)
    {
        if (CallArguments.InRange(this, nameof(RpcUpdatePowerUpBombAmount), info, value, 0, CallArguments.MaxLevel)) _powerUpBombAmount = value;
    }

    [NetworkCall(NetworkCallSenders.Master)]
    private void RpcUpdatePowerUpMoveSpeed(int value, NetworkCallInfo info)
    {
        if (CallArguments.InRange(this, nameof(RpcUpdatePowerUpMoveSpeed), info, value, 0, CallArguments.MaxLevel)) _powerUpMoveSpeed = value;
    }

    [NetworkCall(NetworkCallSenders.Master)]
    private void RpcUpdateBomThroughtBrick(bool value) => isThroughBrick = value;

    [NetworkCall(NetworkCallSenders.Master)]
    private void RpcUpdateTimeBomb(bool value) => isTimeBomb = value;

    [NetworkCall(NetworkCallSenders.Master)]
    private void RpcUpdateFireBomb(bool value) => isFireBomb = value;

    [NetworkCall(NetworkCallSenders.Master)]
    private void RpcUpdateKickBomb(bool value) => isKickBom = value;

    [NetworkCall(NetworkCallSenders.Master)]
    private void RpcUpdateThroughtBomb(bool value) => isThroughtBomb = value;

    [NetworkCall(NetworkCallSenders.Master)]
    private void RpcUpdateTimeInvincible(float value, NetworkCallInfo info)
    {
        // EndInvincibility compares elapsed time with this length, so it counts in seconds and
        // 3600 allows at most an hour.
        if (CallArguments.InRange(this, nameof(RpcUpdateTimeInvincible), info, value, 0f, 3600f)) timeInvisible = value;
    }

    [NetworkCall(NetworkCallSenders.Master)]
    private void RpcUpdateReverse(float value, NetworkCallInfo info)
    {
        if (CallArguments.InRange(this, nameof(RpcUpdateReverse), info, value, -1f, 1f)) isReverse = value;
    }

    [NetworkCall(NetworkCallSenders.Master)]
    private void RpcUpdateIsInvincible(bool value) => _isInvincible = value;

    [NetworkCall(NetworkCallSenders.Master)]
    private void RpcUpdateIsDead(bool value)
    {
        // Only the change from alive to dead sets the time; a repeated true keeps the first one,
        // so LeaveWhenNotRespawned does not start its wait again.
        if (!_isDead && value) Character.deathTime = Host.Time.UnscaledTime;
        _isDead = value;
    }

    [NetworkCall(NetworkCallSenders.Owner)]
    private void RpcUpdateRunning(bool value) => isRunning = value;

    [NetworkCall(NetworkCallSenders.Master)]
    private void RpcUpdateSelectCharacter(string value)
    {
        _selectCharacter = value;
        Character.ShowCharacter(value);
    }

    [NetworkCall(NetworkCallSenders.Master)]
    private void RpcUpdateSelectBomb(string value)
    {
        _selectBomb = value;
        // Planting works from bombData and not from the name, so the two have to change together.
        Character.bombData = GameInstance.GetBomb(value);
    }

    [NetworkCall(NetworkCallSenders.Master)]
    private void RpcUpdateVirusMode(int value, NetworkCallInfo info)
    {
        // Modes 0 to 5 pass; a 6 returns here, before isVirus or the effects in ApplyVirusMode are
        // touched.
        if (!CallArguments.InRange(this, nameof(RpcUpdateVirusMode), info, value, 0, CharacterStatusTimers.VirusModes)) return;
        isVirus = value;
        Character.Timers.ApplyVirusMode(value);
    }
}
