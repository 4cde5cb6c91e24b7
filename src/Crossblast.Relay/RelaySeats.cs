using System.Security.Cryptography;
using System.Text;

namespace Crossblast.Relay;

/// <summary>
/// The seats of one room: each player's rejoin token (good once), and the seats of players whose connection dropped,
/// held with their nickname until a deadline. Tokens are signed, so a room made again on a restarted relay takes back
/// the seats of its old players though it issued none of their tokens.
/// </summary>
internal sealed class RelaySeats(string room, ulong instance, RejoinTokens signer)
{
    private readonly Dictionary<int, byte[]> tokens = new();
    private readonly HashSet<string> spent = new(StringComparer.Ordinal);
    private readonly SortedList<int, (string NickName, double Until)> held = new();

    /// <summary>Seats held for players who may still come back.</summary>
    public int HeldCount => held.Count;

    /// <summary>Held seats by actor number, with their player's nickname.</summary>
    public IEnumerable<(int Actor, string NickName)> Held => held.Select(h => (h.Key, h.Value.NickName));

    /// <summary>A new token for <paramref name="actor"/>'s seat, replacing any earlier one: unguessable, from the system's secure source.</summary>
    public string Issue(int actor)
    {
        var token = signer.Issue(room, instance, actor);
        tokens[actor] = Encoding.ASCII.GetBytes(token);
        return token;
    }

    /// <summary>Holds <paramref name="actor"/>'s seat until <paramref name="until"/>.</summary>
    public void Hold(int actor, string nickName, double until) => held[actor] = (nickName, until);

    public bool IsHeld(int actor) => held.ContainsKey(actor);

    /// <summary>
    /// True when <paramref name="token"/> is signed for <paramref name="actor"/>'s seat of this room's instance, not spent, and the
    /// one last issued here for the seat if any was; compared in constant time.
    /// </summary>
    public bool TokenMatches(int actor, string token) =>
        signer.Verifies(room, actor, token, out var issuedIn) && issuedIn == instance && !spent.Contains(token)
        && (!tokens.TryGetValue(actor, out var known) || CryptographicOperations.FixedTimeEquals(known, Encoding.ASCII.GetBytes(token)));

    /// <summary>The seat was taken back with <paramref name="token"/>, which is good no more.</summary>
    public void Spend(int actor, string token)
    {
        spent.Add(token);
        End(actor);
    }

    /// <summary>The hold on the seat ends and its token is spent: its player took it back, or is gone for good.</summary>
    public void End(int actor)
    {
        held.Remove(actor);
        tokens.Remove(actor);
    }

    /// <summary>Held seats whose deadline is past <paramref name="now"/>.</summary>
    public List<int> ExpiredBy(double now) => held.Where(h => h.Value.Until <= now).Select(h => h.Key).ToList();
}
