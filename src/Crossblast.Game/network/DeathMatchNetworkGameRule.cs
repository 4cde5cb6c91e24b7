/*
 * Ends a match on the time or kill limit, then takes this peer out of the room. The inherited
 * limit checks call EndMatch, which sets the reward and starts a countdown routine on the manager.
 * When the count runs out, the routine calls LeaveRoom, which comes back through OnStopConnection
 * to clear the leaving flag and stop the routine.
 */
using Crossblast.Engine;
using Crossblast.Game.Arena;

namespace Crossblast.Game.Network;

/// <summary>The death match: time and kill limits, rewards by final rank, and leaving the room a while after the end.</summary>
public sealed class DeathMatchNetworkGameRule : IONetworkGameRule
{
    public int endMatchCountDown = 10;
    public MatchReward[] rewards = Array.Empty<MatchReward>();
    public int EndMatchCountingDown;
    public bool endMatchCalled;
    public bool isLeavingRoom;
    public RoutineHandle? endMatchRoutine;

    public override bool HasOptionMatchTime => true;
    public override bool HasOptionMatchKill => true;
    public override bool ShowZeroScoreWhenDead => false;
    public override bool ShowZeroKillCountWhenDead => false;
    public override bool ShowZeroAssistCountWhenDead => false;
    public override bool ShowZeroDieCountWhenDead => false;

    public void SetRewards(int rank) => PendingMatchReward.Set(rank, rewards);

    protected override void EndMatch()
    {
        // The kill check repeats with every character update, so a character staying at the limit
        // lands here again; without this guard each call would start another countdown.
        if (endMatchCalled) return;
        isLeavingRoom = true;
        // Rank 0 means no local character, or no score table received yet.
        SetRewards(BaseNetworkGameCharacter.Local?.rank ?? 0);
        endMatchRoutine = Manager?.StartRoutine(EndMatchCountdown());
        endMatchCalled = true;
    }

    public override void OnStartServer(BaseNetworkGameManager manager)
    {
        base.OnStartServer(manager);
        endMatchCalled = false;
    }

    public override void OnStopConnection(BaseNetworkGameManager manager)
    {
        base.OnStopConnection(manager);
        isLeavingRoom = false;
        endMatchRoutine?.Stop();
    }

    public override bool RespawnCharacter(BaseNetworkGameCharacter character, object?[]? extraParams)
    {
        character.watchAdsCount = 0;
        return true;
    }

    public override void InitialClientObjects()
    {
        base.InitialClientObjects();
        if (GameplayManager.Singleton is not { } tuning) return;
        tuning.killScore = 1;
        tuning.suicideScore = 0;
    }

    private IEnumerator<object?> EndMatchCountdown()
    {
        EndMatchCountingDown = endMatchCountDown;
        // Starting from 10, this waits ten one-second steps; zero or less skips the wait entirely.
        while (EndMatchCountingDown > 0)
        {
            yield return Wait.Seconds(1f);
            EndMatchCountingDown--;
        }
        if (isLeavingRoom) Manager?.LeaveRoom();
    }
}
