/*
 * Starts a .NET program with redirected input and output, so that a test can send it lines, wait
 * for its answers and end it. Output arrives on a background thread that stores each line twice:
 * in Seen, guarded by a lock on the list itself, and in a queue that WaitFor empties.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Crossblast.Relay.Tests;

/// <summary>A program of this test's output folder run as its own process, read line by line.</summary>
public sealed class ChildProcess : IDisposable
{
    private readonly Process process;
    private readonly BlockingCollection<string> lines = new();

    public ChildProcess(string dll, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var a in args) info.ArgumentList.Add(a);
        process = Process.Start(info)!;
        process.OutputDataReceived += (_, e) =>
        {
            // A null marks the end of the output, not a line.
            if (e.Data is null) return;
            lock (Seen) Seen.Add(e.Data);
            lines.Add(e.Data);
        };
        // Reading starts after the handler is attached, so no early line is lost.
        process.BeginOutputReadLine();
    }

    /// <summary>Every line written so far.</summary>
    public List<string> Seen { get; } = new();

    /// <summary>The first later line that matches, or a failure naming what was seen.</summary>
    public string WaitFor(Func<string, bool> match, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        // A line that does not match is still taken from the queue, so waits must follow the order
        // in which the program prints.
        while (DateTime.UtcNow < deadline)
            if (lines.TryTake(out var line, TimeSpan.FromMilliseconds(50)) && match(line)) return line;
        lock (Seen) throw new Xunit.Sdk.XunitException($"No matching line within {seconds} s; seen:\n{string.Join("\n", Seen)}");
    }

    public void Tell(string line)
    {
        process.StandardInput.WriteLine(line);
        process.StandardInput.Flush();
    }

    public bool HasExited => process.HasExited;

    public void Kill()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit(5000);
    }

    public void Dispose() => Kill();
}
