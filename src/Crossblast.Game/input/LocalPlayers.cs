using Crossblast.Engine;
using Crossblast.Engine.Input;

namespace Crossblast.Game.Input;

/// <summary>
/// Who plays the next offline match at this screen: up to four seats, each taken by the keyboard set or gamepad
/// whose plant key or A was pressed. One seat (or none) is a match for one, played with the usual controls.
/// </summary>
public sealed class LocalPlayers
{
    public const int Max = 4;

    private readonly List<LocalSeat> seats = new();

    /// <summary>The local players of <paramref name="host"/>, made (with no seat taken) on the first ask.</summary>
    public static LocalPlayers For(GameHost host)
    {
        if (host.GetService<LocalPlayers>() is { } players) return players;
        players = new LocalPlayers();
        host.SetService(players);
        return players;
    }

    /// <summary>The seats taken, in the order they were taken.</summary>
    public IReadOnlyList<LocalSeat> Seats => seats;

    /// <summary>True when several players share the screen.</summary>
    public bool IsShared => seats.Count > 1;

    /// <summary>The seat of player <paramref name="number"/>, or null.</summary>
    public LocalSeat? Seat(int number) => seats.FirstOrDefault(s => s.Number == number);

    public void Clear() => seats.Clear();

    /// <summary>
    /// Seats <paramref name="count"/> players at once (clamped to 1..4): player N on keyboard set N and gamepad N - 1.
    /// </summary>
    public void SeatDefaults(int count, string firstName)
    {
        Clear();
        for (var n = 1; n <= Math.Clamp(count, 1, Max); n++) seats.Add(new LocalSeat(n, NameFor(n, firstName), new LocalControls(n, n - 1)));
    }

    /// <summary>
    /// Seats the keyboard set whose plant key or the connected gamepad whose A went down this frame and is not
    /// seated yet; null when none did or every seat is taken.
    /// </summary>
    public LocalSeat? TryJoin(NativeInput input, string firstName)
    {
        if (seats.Count >= Max) return null;
        LocalControls? pressed = null;
        for (var set = 1; set <= LocalControls.KeyboardSets && pressed is null; set++)
        {
            var keys = new LocalControls(set, null);
            if (seats.All(s => s.Controls.KeyboardSet != set) && keys.PlantPressed(input)) pressed = keys;
        }
        for (var pad = 0; pad < NativeInput.MaxGamepads && pressed is null; pad++)
        {
            var gamepad = new LocalControls(null, pad);
            if (seats.All(s => s.Controls.Gamepad != pad) && gamepad.PlantPressed(input)) pressed = gamepad;
        }
        if (pressed is null) return null;
        var number = seats.Count + 1;
        var seat = new LocalSeat(number, NameFor(number, firstName), pressed);
        seats.Add(seat);
        return seat;
    }

    private static string NameFor(int number, string firstName) => number == 1 ? firstName : $"Player {number}";
}
