using Crossblast.Game.Network;
using Crossblast.Networking;
using Crossblast.Relay;

namespace Crossblast.Game.Tests.Network;

/// <summary>A relay and headless peers on the in-memory transport, stepped in turn with one clock.</summary>
internal sealed class InMemoryRelayRig : IDisposable
{
    private readonly RelaySettings settings;
    private readonly List<HeadlessMatch> peers = new();
    private readonly Dictionary<RoomClientSettings, MemoryClientTransport> links = new();
    private RelayServer? relay;
    private MemoryServerTransport? server;
    private double relayStartedAt;

    public InMemoryRelayRig(RelaySettings? settings = null)
    {
        Network = new MemoryNetwork { Clock = () => Now };
        this.settings = settings ?? new RelaySettings();
        StartRelay();
    }

    /// <summary>The relay's own clock now; each relay's starts at its own start.</summary>
    public double RelayNow => Now - relayStartedAt;

    /// <summary>The relay dies without a word; its address refuses connections until <see cref="StartRelay"/>.</summary>
    public void StopRelay()
    {
        foreach (var link in links.Values) link.Drop(serverNotices: false);
        Network.Close("relay", 5055);
        relay = null;
        server = null;
    }

    /// <summary>A relay starts on the address, knowing no room.</summary>
    public void StartRelay()
    {
        relayStartedAt = Now;
        relay = new RelayServer(listener => Network.Listen("relay", 5055, listener), settings, () => Now - relayStartedAt, _ => { });
        server = (MemoryServerTransport)relay.Transport;
    }

    public MemoryNetwork Network { get; }

    /// <summary>Warnings and errors the peers made by <see cref="StartClassic"/> logged.</summary>
    public List<string> Warnings { get; } = new();

    /// <summary>The shared clock, in seconds, advanced one headless frame at a time.</summary>
    public double Now { get; private set; }

    /// <summary>Settings that put a room client on this rig's network and clock.</summary>
    public RoomClientSettings ClientSettings()
    {
        var settings = new RoomClientSettings { RealClock = () => Now };
        settings.TransportFactory = () => links[settings] = Network.CreateClient();
        return settings;
    }

    /// <summary>The peer's link breaks without a word, as on a stall or a change of network; it may connect again.</summary>
    public void Drop(HeadlessMatch m) => links[m.Session.Client.Settings].Drop();

    /// <summary>Adds a made peer and starts it on the relay.</summary>
    public HeadlessMatch Start(HeadlessMatch match)
    {
        peers.Add(match);
        match.Start("relay", 5055);
        return match;
    }

    /// <summary>Makes and starts a peer playing Classic with <paramref name="bots"/> bots and no kill limit.</summary>
    public HeadlessMatch StartClassic(int bots, int seed)
    {
        var options = MatchRunOptions.Parse(new[] { "--bots", $"{bots}", "--seed", $"{seed}", "--map", "Classic" }, out _)!;
        var match = HeadlessMatch.Create(options, out _, ClientSettings(), (level, line) =>
        {
            if (level >= Crossblast.Engine.LogLevel.Warning) Warnings.Add(line);
        })!;
        match.Manager.gameRule!.matchKill = 0;
        return Start(match);
    }

    /// <summary>Reads a value inside the peer's host.</summary>
    public static T On<T>(HeadlessMatch m, Func<T> read)
    {
        using var _ = m.Host.Enter();
        return read();
    }

    public void Pump(float seconds) => PumpFrames((int)MathF.Round(seconds / HeadlessMatch.Frame));

    /// <summary>Steps every peer but those frozen, as a master stalls before it drops.</summary>
    public void PumpFrames(int frames, params HeadlessMatch[] frozen)
    {
        for (var i = 0; i < frames; i++)
        {
            Now += HeadlessMatch.Frame;
            foreach (var p in peers.ToArray())
            {
                if (frozen.Contains(p)) continue;
                p.Step();
                server?.Poll();
                relay?.Tick();
            }
        }
    }

    /// <summary>The peer drops out without a word: nothing it still holds is delivered or sent.</summary>
    public void Kill(HeadlessMatch m)
    {
        using (m.Host.Enter()) m.Session.Client.Disconnect();
        peers.Remove(m);
        server?.Poll();
        relay?.Tick();
    }

    public void Dispose()
    {
        foreach (var p in peers) p.Dispose();
    }
}
