/*
 * Starts the desktop program as separate headless processes and checks LAN play from outside, by
 * exit code, error text and the JSON summary on standard output. FreePort picks the ports, Start
 * launches a runner and Finish collects its result. In the joining test the host must be up before
 * the guest searches, and it runs longer than the guest. Humans then reads each summary to confirm
 * that both sides counted two people.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Crossblast.Desktop.Tests;

/// <summary>Two runners on loopback: one hosts a relay, the other finds it by LAN discovery and plays in its room.</summary>
public sealed class HeadlessLanTests
{
    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port; disposing the probe on return releases it
        // for the child process to bind.
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    private static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Crossblast.Desktop.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        return Process.Start(start)!;
    }

    private static (int Code, string Out, string Err) Finish(Process process)
    {
        // Both pipes are drained while the child runs; a child that filled an unread pipe would
        // block and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            return (-1, stdout.Result, "timed out\n" + stderr.Result);
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Only the last line of the trimmed output is parsed, so earlier lines need not be JSON.
    /// </summary>
    private static int Humans(string summary) =>
        JsonDocument.Parse(summary.Trim().Split('\n')[^1]).RootElement.GetProperty("characters").EnumerateArray().Count(c => !c.GetProperty("isBot").GetBoolean());

    [Fact]
    public void A_runner_joins_the_hosting_runner_it_finds_on_the_local_network()
    {
        var (port, discovery) = (FreePort(), FreePort());
        using var host = Start("--headless", "--host", "--port", $"{port}", "--discovery-port", $"{discovery}", "--bots", "1", "--seconds", "9");
        // The host gets 2.5 s to come up, since a guest gives up its search after 5 s.
        Thread.Sleep(2500);
        using var guest = Start("--headless", "--connect", "lan", "--discovery-port", $"{discovery}", "--seconds", "3");

        var joined = Finish(guest);
        var hosted = Finish(host);

        Assert.True(joined.Code == 0, joined.Err);
        Assert.Contains($"at 127.0.0.1:{port}", joined.Err);
        Assert.Equal(2, Humans(joined.Out));
        Assert.True(hosted.Code == 0, hosted.Err);
        Assert.Equal(2, Humans(hosted.Out));
    }

    [Fact]
    public void Connecting_to_the_local_network_with_no_game_there_exits_1_after_five_seconds()
    {
        var clock = Stopwatch.StartNew();
        var (code, _, err) = Finish(Start("--headless", "--connect", "lan", "--discovery-port", $"{FreePort()}"));

        Assert.Equal(1, code);
        Assert.Contains("no game on the local network answered within 5 s", err);
        // The lower bound shows that the runner really waited; the wide upper one leaves room for
        // process start-up.
        Assert.InRange(clock.Elapsed.TotalSeconds, 4.9, 60);
    }
}
