using System.Globalization;
using System.Text;
using LiteNetLib;

namespace Crossblast.Relay;

/// <summary>
/// The relay's log: one structured line per entry (<c>ts=... level=info msg="..."</c>), a single line each (a stack
/// trace keeps its first line), at most <see cref="LinesPerSecond"/> lines a second; what a flood would have written
/// beyond that is counted and reported once a second instead. Also takes LiteNetLib's own log.
/// </summary>
public sealed class RelayLog : INetLogger
{
    public const int LinesPerSecond = 50;
    private const int MaxMessageLength = 500;
    private readonly TextWriter output;
    private readonly Func<DateTime> clock;
    private readonly Lock gate = new();
    private DateTime windowStart = DateTime.MinValue;
    private int written;
    private long suppressed;

    /// <summary>A log writing to <paramref name="output"/>, timed by <paramref name="clock"/> (UTC).</summary>
    public RelayLog(TextWriter output, Func<DateTime>? clock = null)
    {
        this.output = output;
        this.clock = clock ?? (() => DateTime.UtcNow);
    }

    public void Info(string message) => Write("info", message);

    public void Warning(string message) => Write("warn", message);

    public void Error(string message) => Write("error", message);

    /// <inheritdoc />
    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        var message = args.Length == 0 ? str : string.Format(CultureInfo.InvariantCulture, str, args);
        Write(level switch { NetLogLevel.Error => "error", NetLogLevel.Warning => "warn", _ => "info" }, "transport: " + message);
    }

    /// <summary>Writes the count of suppressed lines, if any, once their second is over. Call often.</summary>
    public void Flush()
    {
        lock (gate) Roll(clock());
    }

    private void Write(string level, string message)
    {
        lock (gate)
        {
            var now = clock();
            Roll(now);
            if (written >= LinesPerSecond)
            {
                suppressed++;
                return;
            }
            written++;
            Line(now, level, message);
        }
    }

    private void Roll(DateTime now)
    {
        if (now - windowStart < TimeSpan.FromSeconds(1)) return;
        if (suppressed > 0) Line(now, "warn", $"{suppressed} log lines suppressed (more than {LinesPerSecond} a second)");
        windowStart = now;
        written = 0;
        suppressed = 0;
    }

    private void Line(DateTime now, string level, string message)
    {
        var newline = message.IndexOfAny(['\r', '\n']);
        if (newline >= 0) message = message[..newline] + " (trace omitted)";
        if (message.Length > MaxMessageLength) message = message[..MaxMessageLength] + "...";
        var line = new StringBuilder(message.Length + 64)
            .Append("ts=").Append(now.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture))
            .Append(" level=").Append(level).Append(" msg=\"");
        foreach (var c in message) line.Append(c is '"' or '\\' ? "\\" + c : c.ToString());
        output.WriteLine(line.Append('"').ToString());
    }
}
