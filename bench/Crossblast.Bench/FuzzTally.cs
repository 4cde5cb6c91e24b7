using System.Diagnostics;

namespace Crossblast.Bench;

/// <summary>What one fuzz target saw: inputs fed, crashes (with the first few reasons), hangs and honest peers lost.</summary>
internal sealed class FuzzTally(string target)
{
    /// <summary>An input that takes longer than this to handle counts as a hang.</summary>
    public static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(1);

    private readonly Dictionary<string, int> reasons = new(StringComparer.Ordinal);

    public string Target => target;
    public long Inputs { get; set; }
    public int Crashes { get; private set; }
    public int Hangs { get; private set; }
    public int HonestDisconnects { get; private set; }
    public Stopwatch Clock { get; } = Stopwatch.StartNew();

    public void Crash(string reason, byte[]? input)
    {
        Crashes++;
        // One line per distinct reason, with the input that first showed it, so a finding can be replayed.
        var key = reason.Split('\n')[0];
        if (key.Length > 300) key = key[..300];
        if (reasons.TryAdd(key, 1))
            Console.Error.WriteLine($"{target}: crash: {(reason.Length > 2000 ? reason[..2000] : reason)}\n  input: {(input is null ? "-" : Convert.ToHexString(input))}");
        else reasons[key]++;
    }

    public void Hang(TimeSpan took, byte[] input)
    {
        Hangs++;
        if (Hangs <= 5) Console.Error.WriteLine($"{target}: hang of {took.TotalMilliseconds:0} ms\n  input: {Convert.ToHexString(input)}");
    }

    public void HonestDisconnect(string why)
    {
        HonestDisconnects++;
        if (HonestDisconnects <= 5) Console.Error.WriteLine($"{target}: honest peer disconnected: {why}");
    }

    public void Report() => Console.WriteLine(
        $"{target}: inputs={Inputs} crashes={Crashes} hangs={Hangs} honest_disconnects={HonestDisconnects} seconds={Clock.Elapsed.TotalSeconds:0.0}");
}
