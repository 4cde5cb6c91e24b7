namespace Crossblast.Networking;

/// <summary>One connection per region, opened at once to measure its round trip; done once each answered or failed, or time ran out.</summary>
internal sealed class RegionProbes
{
    private readonly List<Probe> probes = new();
    private readonly Func<double> clock;
    private readonly double deadline;

    public RegionProbes(IEnumerable<RegionEndpoint> regions, Func<IClientTransport> transports, Func<double> clock, double timeout)
    {
        this.clock = clock;
        deadline = clock() + timeout;
        foreach (var region in regions)
        {
            var probe = new Probe(region, transports(), clock);
            probes.Add(probe);
            probe.Transport.Connect(region.Address, region.Port, probe);
            probe.Transport.Flush();
        }
    }

    /// <summary>Receives; null while a probe still waits before the deadline, else every measured round trip (seconds) by region.</summary>
    public IReadOnlyList<(RegionEndpoint Region, double RoundTrip)>? Poll()
    {
        foreach (var p in probes) p.Transport.Poll();
        if (probes.Any(p => p.RoundTrip is null && !p.Failed) && clock() < deadline) return null;
        return probes.Where(p => p.RoundTrip is not null).Select(p => (p.Region, p.RoundTrip!.Value)).ToList();
    }

    /// <summary>Closes every probe.</summary>
    public void Stop()
    {
        foreach (var p in probes)
        {
            p.Transport.Disconnect();
            p.Transport.Dispose();
        }
        probes.Clear();
    }

    private sealed class Probe(RegionEndpoint region, IClientTransport transport, Func<double> clock) : IClientTransportListener
    {
        private readonly double started = clock();

        public RegionEndpoint Region { get; } = region;
        public IClientTransport Transport { get; } = transport;
        public double? RoundTrip { get; private set; }
        public bool Failed { get; private set; }

        public void OnTransportConnected()
        {
            var measured = Transport.RoundTripMs;
            RoundTrip = measured > 0 ? measured / 1000.0 : clock() - started;
        }

        public void OnTransportData(ArraySegment<byte> data, Delivery delivery) { }

        public void OnTransportDisconnected(DisconnectCause cause) => Failed = true;
    }
}
