namespace Crossblast.Networking;

/// <summary>A relay endpoint offered as a region.</summary>
public sealed record RegionEndpoint(string Code, string Address, int Port);
