using System.Globalization;

namespace Crossblast.Bench;

/// <summary>The relay's own garbage, read from its metrics page: bytes allocated and young collections so far.</summary>
internal readonly record struct CapacityRelayGarbage(double AllocatedBytes, double Collections)
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(2) };

    /// <summary>The figures of the relay serving HTTP on <paramref name="port"/>, or null without a port or an answer.</summary>
    public static CapacityRelayGarbage? Read(int? port)
    {
        if (port is not { } p) return null;
        string page;
        try
        {
            page = Http.GetStringAsync(new Uri($"http://127.0.0.1:{p.ToString(CultureInfo.InvariantCulture)}/metrics")).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return null;
        }
        var bytes = Value(page, "crossblast_relay_allocated_bytes_total");
        var collections = Value(page, "crossblast_relay_gc_collections_total{generation=\"0\"}");
        return bytes is { } b && collections is { } c ? new CapacityRelayGarbage(b, c) : null;
    }

    private static double? Value(string page, string name)
    {
        foreach (var line in page.Split('\n'))
            if (line.StartsWith(name + " ", StringComparison.Ordinal) &&
                double.TryParse(line.AsSpan(name.Length + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                return v;
        return null;
    }
}
