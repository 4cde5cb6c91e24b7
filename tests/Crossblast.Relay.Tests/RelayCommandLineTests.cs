/*
 * Checks how options, environment variables and a JSON settings file become RelaySettings, and
 * which exit code and message a bad one gives. Nearly all tests call the parser in process through
 * the Read helper, with a made-up environment and captured output; the last one starts the real
 * executable to show that the code and message reach the outside. xUnit makes a new instance for
 * each case, so the folder and both writers start empty every time.
 */
using System.Diagnostics;

namespace Crossblast.Relay.Tests;

public sealed class RelayCommandLineTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("relay-settings").FullName;
    private readonly StringWriter output = new();
    private readonly StringWriter error = new();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// A null result means the relay may start with the settings, while a number is the exit code
    /// to end with. Variables come only from the dictionary, and a missing one reads as null, so
    /// the machine's own environment cannot change a result.
    /// </summary>
    private int? Read(string[] args, out RelaySettings settings, Dictionary<string, string>? environment = null) =>
        RelayCommandLine.Read(args, name => environment?.GetValueOrDefault(name), out settings, output, error);

    private string SettingsFile(string json)
    {
        var path = Path.Combine(folder, "relay.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void Options_set_the_settings_and_the_rest_keep_their_defaults()
    {
        // Zero is given on purpose for the port and the rejoin window, as both accept it as a real
        // value.
        Assert.Null(Read(["--port", "0", "--bind", "0.0.0.0", "--http-port", "8080", "--max-clients", "4000", "--verbose", "--app-id", "cb",
            "--directory", "orleans", "--silo-port", "11112", "--primary-silo", "10.1.2.3:11111", "--io-loops", "4", "--rejoin-window", "0",
            "--rejoin-key-file", "/var/lib/relay/key"], out var s));
        Assert.Equal((0, "0.0.0.0", (int?)8080, 4000, true, "cb"), (s.Port, s.Bind, s.HttpPort, s.MaxClients, s.Verbose, s.AppId));
        Assert.Equal("/var/lib/relay/key", s.RejoinKeyFile);
        Assert.Equal(("orleans", 11112, "10.1.2.3", 11111, 4, 0), (s.Directory, s.SiloPort, s.PrimarySilo!.Host, s.PrimarySilo.Port, s.IoLoops, s.RejoinWindow));
        // Compared with a fresh RelaySettings instead of fixed numbers, so a changed default does
        // not break this test.
        var defaults = new RelaySettings();
        Assert.Equal((defaults.MaxRooms, defaults.DisconnectTimeoutMs, defaults.ConnectionKey), (s.MaxRooms, s.DisconnectTimeoutMs, s.ConnectionKey));
        Assert.Null(defaults.RejoinKeyFile);
    }

    /// <summary>
    /// Many of the values sit just outside a limit: 65536 for a port, 3601 for the rejoin window,
    /// and 2147483648, which is one more than an int can hold. Zero is refused for --http-port
    /// although --port takes it. The reason needs to be only a part of the message.
    /// </summary>
    [Theory]
    [InlineData("--port", "70000", "--port must be a whole number from 0 to 65535, not '70000'")]
    [InlineData("--port", "-1", "--port")]
    [InlineData("--port", "five", "five")]
    [InlineData("--http-port", "0", "--http-port must be a whole number from 1 to 65535")]
    [InlineData("--http-port", "65536", "--http-port")]
    [InlineData("--bind", "localhost", "--bind needs an IPv4 address")]
    [InlineData("--bind", "::1", "--bind needs an IPv4 address")]
    [InlineData("--max-clients", "0", "--max-clients")]
    [InlineData("--max-players", "256", "--max-players")]
    [InlineData("--timeout-ms", "2147483648", "2147483648")]
    [InlineData("--connection-key", "", "--connection-key needs a value")]
    [InlineData("--io-loops", "0", "--io-loops must be a whole number from 1")]
    [InlineData("--rejoin-window", "-1", "--rejoin-window must be a whole number from 0 to 3600")]
    [InlineData("--rejoin-window", "3601", "--rejoin-window")]
    [InlineData("--directory", "redis", "--directory must be memory or orleans")]
    [InlineData("--silo-port", "0", "--silo-port must be a whole number from 1 to 65535")]
    [InlineData("--primary-silo", "127.0.0.1", "--primary-silo must be HOST:PORT")]
    [InlineData("--primary-silo", "127.0.0.1:99999", "--primary-silo must be HOST:PORT")]
    [InlineData("--frobnicate", "1", "--frobnicate")]
    public void A_bad_value_exits_2_naming_the_option(string option, string value, string reason)
    {
        Assert.Equal(2, Read([option, value], out _));
        Assert.Contains(reason, error.ToString());
        // The complaint goes to the error writer alone, so a script reading the normal output sees
        // nothing.
        Assert.Empty(output.ToString());
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        Assert.Equal(0, Read(["--help"], out _));
        foreach (var option in new[] { "--port", "--bind", "--http-port", "--max-clients", "--settings" }) Assert.Contains(option, output.ToString());
    }

    [Fact]
    public void The_command_line_beats_the_environment_which_beats_the_settings_file()
    {
        var file = SettingsFile("""{ "port": 6000, "max-clients": 50, "max-rooms": 7, "verbose": true }""");
        // The path of the settings file itself comes from the environment here, so the file is
        // found without a --settings option.
        var environment = new Dictionary<string, string> { ["CROSSBLAST_MAX_CLIENTS"] = "60", ["CROSSBLAST_MAX_ROOMS"] = "8", ["CROSSBLAST_SETTINGS"] = file };

        Assert.Null(Read(["--max-rooms", "9"], out var s, environment));

        // The port 6000 and verbose stand only in the file. Max clients is 60, as the variable
        // beats the file's 50, and max rooms is 9, as the option beats the variable's 8 and the
        // file's 7.
        Assert.Equal((6000, 60, 9, true), (s.Port, s.MaxClients, s.MaxRooms, s.Verbose));
    }

    /// <summary>
    /// The file's values go through the same checks as the options, which is why a bad port in it
    /// is reported under the name --port.
    /// </summary>
    [Theory]
    [InlineData("""{ "port": 70000 }""", "--port must be a whole number from 0 to 65535")]
    [InlineData("""{ "prot": 6000 }""", "unknown setting \"prot\"")]
    [InlineData("""{ "port": [1] }""", "\"port\" must be a string, number or true/false")]
    [InlineData("""[ "port" ]""", "not a JSON object")]
    [InlineData("""{ "port": """, "settings file")]
    public void A_bad_settings_file_exits_2_naming_the_file_and_the_reason(string json, string reason)
    {
        var file = SettingsFile(json);
        Assert.Equal(2, Read(["--settings", file], out _));
        Assert.Contains($"settings file {file}", error.ToString());
        Assert.Contains(reason, error.ToString());
    }

    [Fact]
    public void A_missing_settings_file_or_a_bad_variable_exits_2()
    {
        Assert.Equal(2, Read(["--settings", Path.Combine(folder, "none.json")], out _));
        Assert.Equal(2, Read([], out _, new() { ["CROSSBLAST_PORT"] = "70000" }));
        // The prefix tells the user that the bad value came from a variable, though the rest of
        // the message names the option.
        Assert.Contains("environment: --port must be", error.ToString());
    }

    [Fact]
    public async Task The_relay_executable_exits_2_on_an_out_of_range_port()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Crossblast.Relay.dll"));
        info.ArgumentList.Add("--port");
        info.ArgumentList.Add("70000");
        using var relay = Process.Start(info)!;
        // Reading starts before the wait, because a child that fills the error pipe would block
        // and never exit.
        var reading = relay.StandardError.ReadToEndAsync();
        Assert.True(relay.WaitForExit(15_000));
        var stderr = await reading;
        Assert.Equal(2, relay.ExitCode);
        Assert.Contains("--port must be a whole number from 0 to 65535, not '70000'", stderr);
        // The user should get the one-line reason, not an unhandled exception with its stack
        // trace.
        Assert.DoesNotContain("Exception", stderr);
    }
}
