using System.Net;
using System.Text;
using System.Text.Json;

namespace Crossblast.Relay;

/// <summary>
/// HTTP on TCP beside the relay's UDP port. <c>GET /healthz</c> answers 200 while the relay serves (503 once it is
/// stopping); <c>GET /metrics</c> answers its metrics in the Prometheus text format; <c>GET /config</c> answers with
/// the configuration file when there is one, read anew for every request so an operator can edit it while the relay
/// runs. A file that is missing, unreadable, too large or not a JSON object answers 503 and logs why; other paths
/// answer 404, other methods 405.
/// </summary>
public sealed class RelayHttpEndpoint : IDisposable
{
    /// <summary>Files larger than this are refused (the game's client refuses larger answers too).</summary>
    public const int MaxBytes = 1 << 20;

    private readonly HttpListener listener = new();
    private readonly string? path;
    private readonly Func<bool> serving;
    private readonly Func<string> metrics;
    private readonly Action<string> log;
    private readonly Task loop;

    /// <summary>
    /// Listens on <paramref name="bind"/>:<paramref name="port"/>, serving the configuration file <paramref name="path"/>
    /// (if any), the health <paramref name="serving"/> tells and the text <paramref name="metrics"/> writes; throws
    /// <see cref="InvalidOperationException"/> when it cannot listen.
    /// </summary>
    public RelayHttpEndpoint(string bind, int port, string? path, Func<bool> serving, Func<string> metrics, Action<string> log)
    {
        this.path = path;
        this.serving = serving;
        this.metrics = metrics;
        this.log = log;
        // The listener matches requests by host; "+" takes every host name when bound to every interface.
        var host = bind == IPAddress.Any.ToString() ? "+" : bind;
        listener.Prefixes.Add($"http://{host}:{port}/");
        try
        {
            listener.Start();
        }
        catch (HttpListenerException e)
        {
            listener.Close();
            throw new InvalidOperationException($"The relay cannot serve HTTP on {bind}:{port}: {e.Message}", e);
        }
        Port = port;
        loop = Task.Run(Serve);
    }

    /// <summary>The TCP port served.</summary>
    public int Port { get; }

    /// <inheritdoc />
    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        loop.Wait(TimeSpan.FromSeconds(5));
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // Not awaited: an asker that reads its answer slowly holds up nobody else.
            _ = Respond(context);
        }
    }

    private async Task Respond(HttpListenerContext context)
    {
        try
        {
            await Answer(context).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The asker hung up or the endpoint is closing; nothing to tell it.
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        var response = context.Response;
        var request = context.Request;
        var route = request.Url?.AbsolutePath;
        var (status, type, body) = route is not ("/config" or "/healthz" or "/metrics") || (route == "/config" && path is null) ? (404, null, null)
            : request.HttpMethod != "GET" ? (405, null, null)
            : route == "/healthz" ? (serving() ? 200 : 503, "text/plain", Encoding.UTF8.GetBytes(serving() ? "ok\n" : "stopping\n"))
            : route == "/metrics" ? (200, "text/plain; version=0.0.4", Encoding.UTF8.GetBytes(metrics()))
            : await ReadConfig(path!).ConfigureAwait(false);
        response.StatusCode = status;
        if (status == 405) response.AddHeader("Allow", "GET");
        response.AddHeader("Cache-Control", "no-store");
        if (type is not null) response.ContentType = type;
        body ??= [];
        response.ContentLength64 = body.Length;
        await response.OutputStream.WriteAsync(body).ConfigureAwait(false);
        response.Close();
    }

    private async Task<(int Status, string? Type, byte[]? Body)> ReadConfig(string path)
    {
        byte[] bytes;
        try
        {
            var size = new FileInfo(path).Length;
            if (size > MaxBytes) return Unavailable($"it holds {size} bytes, over {MaxBytes}");
            bytes = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unavailable(e.Message);
        }
        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return Unavailable("it is not a JSON object");
        }
        catch (JsonException e)
        {
            return Unavailable($"it is not JSON: {e.Message}");
        }
        return (200, "application/json", bytes);
    }

    private (int, string?, byte[]?) Unavailable(string reason)
    {
        log($"config {path} not served: {reason}");
        return (503, null, null);
    }
}
