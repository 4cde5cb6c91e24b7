using System.Net;
using System.Text.Json;

namespace Crossblast.Relay;

/// <summary>
/// HTTP on TCP beside the relay's UDP port: <c>GET /config</c> answers with the configuration file, read anew for
/// every request so an operator can edit it while the relay runs. A file that is missing, unreadable, too large or
/// not a JSON object answers 503 and logs why; other paths answer 404, other methods 405.
/// </summary>
public sealed class ConfigEndpoint : IDisposable
{
    /// <summary>Files larger than this are refused (the game's client refuses larger answers too).</summary>
    public const int MaxBytes = 1 << 20;

    private readonly HttpListener listener = new();
    private readonly string path;
    private readonly Action<string> log;
    private readonly Task loop;

    /// <summary>Listens on <paramref name="bind"/>:<paramref name="port"/>; throws <see cref="InvalidOperationException"/> when it cannot.</summary>
    public ConfigEndpoint(string bind, int port, string path, Action<string> log)
    {
        this.path = path;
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
        var (status, body) = request.Url?.AbsolutePath != "/config" ? (404, null)
            : request.HttpMethod != "GET" ? (405, null)
            : await ReadConfig().ConfigureAwait(false);
        response.StatusCode = status;
        if (status == 405) response.AddHeader("Allow", "GET");
        response.AddHeader("Cache-Control", "no-store");
        if (body is not null) response.ContentType = "application/json";
        body ??= [];
        response.ContentLength64 = body.Length;
        await response.OutputStream.WriteAsync(body).ConfigureAwait(false);
        response.Close();
    }

    private async Task<(int Status, byte[]? Body)> ReadConfig()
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
        return (200, bytes);
    }

    private (int, byte[]?) Unavailable(string reason)
    {
        log($"config {path} not served: {reason}");
        return (503, null);
    }
}
