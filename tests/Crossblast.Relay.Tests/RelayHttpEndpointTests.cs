/*
 * Checks the relay's small HTTP side: the config file at its one path, health, metrics, and what
 * happens when the file or the port is unusable. Each test starts a relay on a free port and asks
 * it with a real HttpClient; one does so against the relay as a separate process. The file, the
 * log and the client belong to one test case, and Dispose removes them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Crossblast.Relay.Tests;

public sealed class RelayHttpEndpointTests : IDisposable
{
    private readonly string file = Path.Combine(Path.GetTempPath(), $"relay-config-{Guid.NewGuid():N}.json");
    private readonly List<string> log = new();
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(5) };

    /// <summary>
    /// Port 0 lets the system choose. The number is read while the probe still listens, and the
    /// probe is closed on return, so the relay can bind the port.
    /// </summary>
    public static int FreeTcpPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// The log is locked because the relay may add lines from its own threads while a test reads
    /// them.
    /// </summary>
    private RelayHost Start(string? configFile) =>
        RelayHost.Start(new RelaySettings { Port = 0, HttpPort = FreeTcpPort(), ConfigFile = configFile }, line => { lock (log) log.Add(line); });

    private static string Url(RelayHost relay, string path = "/config") => $"http://127.0.0.1:{relay.HttpPort}{path}";

    /// <summary>
    /// The path must match exactly, so even a trailing slash gives 404. On the right path another
    /// method gives 405.
    /// </summary>
    [Theory]
    [InlineData("GET", "/config", HttpStatusCode.OK)]
    [InlineData("GET", "/config/", HttpStatusCode.NotFound)]
    [InlineData("GET", "/", HttpStatusCode.NotFound)]
    [InlineData("GET", "/config.json", HttpStatusCode.NotFound)]
    [InlineData("POST", "/config", HttpStatusCode.MethodNotAllowed)]
    [InlineData("PUT", "/config", HttpStatusCode.MethodNotAllowed)]
    [InlineData("DELETE", "/config", HttpStatusCode.MethodNotAllowed)]
    public async Task Only_a_get_of_the_config_path_is_answered_with_the_file(string method, string path, HttpStatusCode expected)
    {
        File.WriteAllText(file, "{\"android_version\":1.6}");
        using var relay = Start(file);
        using var response = await http.SendAsync(new HttpRequestMessage(new HttpMethod(method), Url(relay, path)));
        Assert.Equal(expected, response.StatusCode);
        var body = await response.Content.ReadAsStringAsync();
        if (expected == HttpStatusCode.OK)
        {
            Assert.Equal("{\"android_version\":1.6}", body);
            Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        }
        else Assert.Equal("", body);
        // HttpClient files Allow under the content headers, so it is looked up there and not on
        // the response.
        if (expected == HttpStatusCode.MethodNotAllowed) Assert.Contains("GET", response.Content.Headers.Allow);
    }

    [Fact]
    public async Task The_file_is_read_for_every_request_and_a_bad_file_answers_503_with_a_logged_reason()
    {
        File.WriteAllText(file, "{\"v\":1}");
        using var relay = Start(file);
        Assert.Equal("{\"v\":1}", await http.GetStringAsync(Url(relay)));

        // Rewritten while the relay runs: the new text must come at once, which a copy kept in
        // memory would fail.
        File.WriteAllText(file, "{\"v\":2}");
        Assert.Equal("{\"v\":2}", await http.GetStringAsync(Url(relay)));

        // Each entry spoils the file in one way and gives a piece of the expected reason. The last
        // one is valid JSON of MaxBytes plus 8 bytes, so only its size can be the ground for
        // refusing it.
        var bad = new (Action Break, string Reason)[]
        {
            // The system's message names the missing file.
            (() => File.Delete(file), Path.GetFileName(file)),
            (() => File.WriteAllText(file, "{\"v\":"), "it is not JSON"),
            (() => File.WriteAllText(file, "[1,2]"), "it is not a JSON object"),
            (() => File.WriteAllBytes(file, Encoding.UTF8.GetBytes("{\"v\":\"" + new string('x', RelayHttpEndpoint.MaxBytes) + "\"}")), "over"),
        };
        foreach (var (breakIt, reason) in bad)
        {
            breakIt();
            using var response = await http.GetAsync(Url(relay));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
            // The fixed text around the path is 7 plus 13 characters, so the slice starts right
            // after the prefix. Without it the first case would prove nothing, as the file name it
            // looks for is already part of the path in the prefix.
            lock (log) Assert.Contains(log, l => l.StartsWith($"config {file} not served: ", StringComparison.Ordinal) && l[(file.Length + 20)..].Contains(reason));
            // Emptied so that the next case cannot pass on this one's line.
            lock (log) log.Clear();
        }

        // The relay carried on: a mended file is served again.
        File.WriteAllText(file, "{\"v\":3}");
        Assert.Equal("{\"v\":3}", await http.GetStringAsync(Url(relay)));
    }

    [Fact]
    public void Without_an_http_port_or_a_config_file_nothing_listens()
    {
        using var relay = RelayHost.Start(new RelaySettings { Port = 0 }, _ => { });
        Assert.Null(relay.HttpPort);
    }

    [Fact]
    public async Task An_http_port_alone_serves_health_and_metrics_but_no_config()
    {
        var port = FreeTcpPort();
        using var relay = RelayHost.Start(new RelaySettings { Port = 0, HttpPort = port }, _ => { });
        Assert.Equal(port, relay.HttpPort);
        var health = await http.GetAsync($"http://127.0.0.1:{port}/healthz");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        // The line end is part of the match, so the count must be exactly 0.
        Assert.Contains("crossblast_relay_clients 0\n", await http.GetStringAsync($"http://127.0.0.1:{port}/metrics"));
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync($"http://127.0.0.1:{port}/config")).StatusCode);
    }

    [Fact]
    public void An_http_port_in_use_stops_the_start_with_a_clear_error()
    {
        File.WriteAllText(file, "{}");
        // Held open for the whole test, so the relay cannot bind the same port and has to give up
        // with a message naming the address.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var e = Assert.Throws<InvalidOperationException>(() => RelayHost.Start(new RelaySettings { Port = 0, HttpPort = port, ConfigFile = file }, _ => { }));
        Assert.Contains($"127.0.0.1:{port}", e.Message);
    }

    [Fact]
    public async Task The_relay_process_serves_the_file_given_on_its_command_line()
    {
        File.WriteAllText(file, "{\"android_version\":2}");
        var port = FreeTcpPort();
        using var relay = new ChildProcess("Crossblast.Relay.dll", "--port", "0", "--config-file", file, "--http-port", port.ToString());
        // The request waits for this line, since the child process needs time before it listens.
        relay.WaitFor(l => l.Contains($"served at http://127.0.0.1:{port}/config", StringComparison.Ordinal));
        Assert.Equal("{\"android_version\":2}", await http.GetStringAsync($"http://127.0.0.1:{port}/config"));
    }

    public void Dispose()
    {
        http.Dispose();
        // File.Delete does nothing when the file is not there, as in the tests that never write
        // one.
        File.Delete(file);
    }
}
