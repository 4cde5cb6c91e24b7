namespace Crossblast.Engine;

/// <summary>One logger per host: lines below <see cref="MinimumLevel"/> are dropped, the rest go to every sink.</summary>
public sealed class Logger
{
    private readonly List<Action<LogLevel, string>> sinks = new();

    /// <summary>The lowest level that reaches the sinks.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>A prefix for every line (the host's name), useful when several hosts share a console.</summary>
    public string Prefix { get; set; } = "";

    /// <summary>Adds a destination for log lines.</summary>
    public void AddSink(Action<LogLevel, string> sink) => sinks.Add(sink);

    /// <summary>Writes one line at the given level.</summary>
    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var line = Prefix.Length == 0 ? message : $"[{Prefix}] {message}";
        foreach (var sink in sinks) sink(level, line);
    }

    /// <summary>Writes a diagnostic line.</summary>
    public void Debug(string message) => Write(LogLevel.Debug, message);

    /// <summary>Writes an informational line.</summary>
    public void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Writes a warning.</summary>
    public void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error.</summary>
    public void Error(string message) => Write(LogLevel.Error, message);
}
