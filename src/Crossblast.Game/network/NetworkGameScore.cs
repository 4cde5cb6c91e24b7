/*
 * Holds one character's result as a value that can be compared and sent. ScoreTable flattens rows
 * into six values each and rebuilds them through the constructor. Equality covers all six fields.
 */
namespace Crossblast.Game.Network;

/// <summary>One row of the ranked score table.</summary>
public struct NetworkGameScore : IEquatable<NetworkGameScore>
{
    public int viewId;
    public string playerName;
    public int score;
    public int killCount;
    public int assistCount;
    public int dieCount;

    /// <summary>
    /// Five of the six parameters are ints, so swapped arguments still compile; ScoreTable.Rebuild
    /// passes them by position.
    /// </summary>
    public NetworkGameScore(int viewId, string playerName, int score, int killCount, int assistCount, int dieCount)
    {
        this.viewId = viewId;
        this.playerName = playerName;
        this.score = score;
        this.killCount = killCount;
        this.assistCount = assistCount;
        this.dieCount = dieCount;
    }

    public static NetworkGameScore Empty => new(0, "", 0, 0, 0, 0);

    /// <summary>
    /// A null name counts as "", so default(NetworkGameScore), whose name is null, equals Empty.
    /// </summary>
    public readonly bool Equals(NetworkGameScore other) =>
        viewId == other.viewId && (playerName ?? "") == (other.playerName ?? "") && score == other.score &&
        killCount == other.killCount && assistCount == other.assistCount && dieCount == other.dieCount;

    public override readonly bool Equals(object? obj) => obj is NetworkGameScore other && Equals(other);

    /// <summary>
    /// Replaces a null name just as Equals does, because equal rows must have equal hash codes.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(viewId, playerName ?? "", score, killCount, assistCount, dieCount);

    public static bool operator ==(NetworkGameScore left, NetworkGameScore right) => left.Equals(right);

    public static bool operator !=(NetworkGameScore left, NetworkGameScore right) => !left.Equals(right);

    public override readonly string ToString() => $"{playerName}#{viewId} {score}/{killCount}/{assistCount}/{dieCount}";
}
