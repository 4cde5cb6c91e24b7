using System.Globalization;
using System.Text;
using Crossblast.Networking;

namespace Crossblast.Relay;

/// <summary>
/// The relay's figures in the Prometheus text format: clients, rooms, messages in and out per second and in total,
/// refusals by kind, disconnects by cause, the 99th percentile of the relay's own handling of a message, and the
/// process's garbage (bytes allocated, collections by generation).
/// <see cref="Sample"/> runs once a second on the relay's tick; <see cref="Render"/> may run on any thread.
/// </summary>
public sealed class RelayMetrics
{
    private const int WindowSamples = 10;
    private readonly RelayServer server;
    private readonly ServerTransportCounters counters;
    private readonly object gate;
    private long lastIn;
    private long lastOut;
    private double lastAt = double.NaN;
    private double inPerSecond;
    private double outPerSecond;
    private double processingP99;
    private int samples;

    /// <summary>Figures of <paramref name="server"/> and its transport's <paramref name="counters"/>, both read under <paramref name="gate"/>.</summary>
    public RelayMetrics(RelayServer server, ServerTransportCounters counters, object gate)
    {
        this.server = server;
        this.counters = counters;
        this.gate = gate;
    }

    /// <summary>Updates the rates at <paramref name="now"/> (seconds) and, every ten samples, the handling percentile.</summary>
    public void Sample(double now)
    {
        lock (gate)
        {
            long messagesIn = counters.MessagesIn, messagesOut = counters.MessagesOut;
            if (!double.IsNaN(lastAt) && now > lastAt)
            {
                inPerSecond = (messagesIn - lastIn) / (now - lastAt);
                outPerSecond = (messagesOut - lastOut) / (now - lastAt);
            }
            (lastIn, lastOut, lastAt) = (messagesIn, messagesOut, now);
            if (++samples % WindowSamples != 0) return;
            counters.NextWindow();
            processingP99 = counters.ProcessingQuantile(0.99);
        }
    }

    /// <summary>The metrics page.</summary>
    public string Render()
    {
        var text = new StringBuilder();
        void Metric(string name, string type, string help, IEnumerable<(string Labels, double Value)> values)
        {
            text.Append("# HELP ").Append(name).Append(' ').Append(help).Append('\n');
            text.Append("# TYPE ").Append(name).Append(' ').Append(type).Append('\n');
            foreach (var (labels, value) in values)
                text.Append(name).Append(labels).Append(' ').Append(value.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        }
        lock (gate)
        {
            Metric("crossblast_relay_clients", "gauge", "Connected clients.", [("", server.PeerCount)]);
            Metric("crossblast_relay_rooms", "gauge", "Open rooms.", [("", server.RoomCount)]);
            Metric("crossblast_relay_messages_in_per_second", "gauge", "Messages received per second over the last second.", [("", inPerSecond)]);
            Metric("crossblast_relay_messages_out_per_second", "gauge", "Messages sent per second over the last second.", [("", outPerSecond)]);
            Metric("crossblast_relay_messages_in_total", "counter", "Messages received.", [("", counters.MessagesIn)]);
            Metric("crossblast_relay_messages_out_total", "counter", "Messages sent.", [("", counters.MessagesOut)]);
            Metric("crossblast_relay_send_failures_total", "counter", "Messages sent that the socket refused.", [("", counters.SendFailures)]);
            Metric("crossblast_relay_refusals_total", "counter", "Refused messages and peers by kind.",
                server.Refusals.OrderBy(r => r.Key, StringComparer.Ordinal).Select(r => ($"{{reason=\"{r.Key}\"}}", (double)r.Value)));
            Metric("crossblast_relay_disconnects_total", "counter", "Clients gone by cause.",
                counters.Disconnects.Where(d => d.Count > 0).Select(d => ($"{{cause=\"{d.Cause}\"}}", (double)d.Count)));
            Metric("crossblast_relay_processing_seconds", "summary", "The relay's own handling of one received message over the last ten seconds.",
                [("{quantile=\"0.99\"}", processingP99)]);
            Metric("crossblast_relay_allocated_bytes_total", "counter", "Bytes the process has allocated.", [("", GC.GetTotalAllocatedBytes())]);
            Metric("crossblast_relay_gc_collections_total", "counter", "Garbage collections by generation (a collection of one counts for the younger ones too).",
                Enumerable.Range(0, GC.MaxGeneration + 1).Select(g => ($"{{generation=\"{g}\"}}", (double)GC.CollectionCount(g))));
        }
        return text.ToString();
    }
}
