using Crossblast.Game.Arena;
using Crossblast.Networking;

namespace Crossblast.Game.Ui;

/// <summary>One relay endpoint offered as a region, as content/network/regions.json lists it.</summary>
public sealed class RegionSettings
{
    public string code = "";
    public string address = "";
    public int port;

    public static string File => Path.Combine(ContentPaths.Root, "network", "regions.json");

    /// <summary>The regions of <paramref name="path"/>; a bad file or entry throws <see cref="ContentException"/> naming it.</summary>
    public static IReadOnlyList<RegionEndpoint> Load(string? path = null)
    {
        var content = ContentFile<List<RegionSettings>>.Read(path ?? File);
        var regions = new List<RegionEndpoint>();
        for (var i = 0; i < content.Value.Count; i++)
        {
            var r = content.Value[i];
            if (string.IsNullOrWhiteSpace(r.code)) throw content.Fail($"$[{i}].code", "must name the region");
            if (string.IsNullOrWhiteSpace(r.address)) throw content.Fail($"$[{i}].address", "must name the relay's host");
            if (r.port is < 1 or > 65535) throw content.Fail($"$[{i}].port", "must be from 1 to 65535");
            regions.Add(new RegionEndpoint(r.code, r.address, r.port));
        }
        return regions;
    }
}
