using System.Net;
using Crossblast.Networking;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Crossblast.Relay;

/// <summary>
/// The room directory across machines: this node runs an Orleans silo (development clustering: the node without a
/// primary is the primary, the others name its silo endpoint) and, off the relay's thread, publishes its rooms to the
/// cluster's directory grain twice a second, keeping the answer as <see cref="OtherRooms"/>. A failed round is
/// logged once and tried again; the relay goes on with what it last heard.
/// </summary>
public sealed class OrleansRoomDirectory : IRoomDirectory
{
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(500);
    private readonly IHost silo;
    private readonly IRoomDirectoryGrain grain;
    private readonly Action<string> log;
    private readonly CancellationTokenSource stopping = new();
    private readonly Task loop;
    private readonly Lock gate = new();
    private (string Node, byte[] Rooms)? published;
    private IReadOnlyList<ListedRoom> otherRooms = [];

    private OrleansRoomDirectory(IHost silo, Action<string> log)
    {
        this.silo = silo;
        this.log = log;
        grain = silo.Services.GetRequiredService<IGrainFactory>().GetGrain<IRoomDirectoryGrain>(0);
        loop = Task.Run(Run);
    }

    /// <summary>
    /// Starts this node's silo on <paramref name="address"/> with <paramref name="siloPort"/> and <paramref name="gatewayPort"/>,
    /// joining the primary silo at <paramref name="primarySilo"/> (null: this node is the primary); throws
    /// <see cref="InvalidOperationException"/> when it cannot.
    /// </summary>
    public static OrleansRoomDirectory Start(IPAddress address, int siloPort, int gatewayPort, IPEndPoint? primarySilo, Action<string> log)
    {
        var host = new HostBuilder()
            .UseOrleans(s => s
                .UseLocalhostClustering(siloPort, gatewayPort, primarySilo, serviceId: "crossblast-relay", clusterId: "crossblast-relay")
                .Configure<Orleans.Configuration.EndpointOptions>(e => e.AdvertisedIPAddress = address))
            // The silo's start-up notes (server GC and the like) are not the operator's concern.
            .ConfigureLogging(l => l.ClearProviders().AddProvider(new LogProvider(log)).SetMinimumLevel(LogLevel.Warning).AddFilter("Orleans.Runtime.Silo", LogLevel.Error))
            .Build();
        try
        {
            host.StartAsync().GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            host.Dispose();
            throw new InvalidOperationException($"The room directory's silo cannot start on ports {siloPort} and {gatewayPort}: {e.Message}", e);
        }
        log($"room directory: silo on {address}:{siloPort} (gateway {gatewayPort}), {(primarySilo is null ? "primary" : $"joining the primary at {primarySilo}")}");
        return new OrleansRoomDirectory(host, log);
    }

    /// <inheritdoc />
    public IReadOnlyList<ListedRoom> OtherRooms
    {
        get
        {
            lock (gate) return otherRooms;
        }
    }

    /// <inheritdoc />
    public void Publish(string host, int port, IReadOnlyList<ListedRoom> rooms)
    {
        var encoded = ListedRoomCodec.Encode(rooms);
        lock (gate) published = ($"{host}:{port}", encoded);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        stopping.Cancel();
        loop.Wait(TimeSpan.FromSeconds(5));
        try
        {
            silo.StopAsync(new CancellationTokenSource(TimeSpan.FromSeconds(10)).Token).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is OperationCanceledException or OrleansException)
        {
            log($"room directory: the silo stopped uncleanly: {e.Message}");
        }
        silo.Dispose();
    }

    private async Task Run()
    {
        var failing = false;
        while (!stopping.IsCancellationRequested)
        {
            (string Node, byte[] Rooms)? mine;
            lock (gate) mine = published;
            if (mine is { } m)
            {
                try
                {
                    var others = await grain.Publish(m.Node, m.Rooms).WaitAsync(stopping.Token).ConfigureAwait(false);
                    var heard = others.Values.SelectMany(ListedRoomCodec.Decode).ToList();
                    lock (gate) otherRooms = heard;
                    if (failing) log("room directory: reachable again");
                    failing = false;
                }
                catch (OperationCanceledException) when (stopping.IsCancellationRequested)
                {
                    return;
                }
                catch (Exception e) when (e is OrleansException or TimeoutException or WireFormatException or InvalidOperationException)
                {
                    if (!failing) log($"room directory: publishing failed, trying again: {e.Message}");
                    failing = true;
                }
            }
            try
            {
                await Task.Delay(Interval, stopping.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private sealed class LogProvider(Action<string> log) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Logger(log, categoryName);

        public void Dispose() { }

        private sealed class Logger(Action<string> log, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (IsEnabled(logLevel)) log($"orleans {logLevel} {category}: {formatter(state, exception)}");
            }
        }
    }
}
