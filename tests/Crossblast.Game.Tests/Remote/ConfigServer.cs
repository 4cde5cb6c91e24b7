/*
 * Answers configuration and icon requests over real HTTP, so that the fetching code is tested
 * through a socket. The constructor starts the listener and then runs Serve as a background task,
 * which handles one request at a time until Dispose stops the listener. Tests change Body and
 * Status from their own thread while that task reads them, hence the volatile fields; a change
 * applies to requests handled after it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Crossblast.Game.Tests.Remote;

/// <summary>A loopback HTTP server on 127.0.0.1: GET /config answers with <see cref="Status"/> and <see cref="Body"/>, GET /icon/NAME with <see cref="Icon"/>.</summary>
internal sealed class ConfigServer : IDisposable
{
    public static readonly byte[] Icon = [0x89, 0x50, 0x4e, 0x47, 1, 2, 3, 4];

    private readonly HttpListener listener = new();
    private readonly Task loop;

    public ConfigServer()
    {
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        loop = Task.Run(Serve);
    }

    public int Port { get; }

    public string ConfigUrl => $"http://127.0.0.1:{Port}/config";

    public string IconUrl(string name) => $"http://127.0.0.1:{Port}/icon/{name}";

    public volatile string Body = "{}";
    public volatile int Status = 200;
    public int Requests;

    /// <summary>A loopback port that nothing listens on (it was free a moment ago).</summary>
    public static int FreePort()
    {
        // Port 0 makes the system choose a free port. The probe is disposed on return, which
        // releases the port for the caller to bind.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            // Stopping the listener makes a pending wait throw, so these exceptions are the normal
            // way out of the loop.
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // Counted before the answer is written, so a client that has its answer is already
            // included.
            Interlocked.Increment(ref Requests);
            var path = context.Request.Url!.AbsolutePath;
            var response = context.Response;
            byte[] bytes;
            if (path == "/config")
            {
                response.StatusCode = Status;
                // Retry-After is in seconds; the throttling test expects the client to hold off
                // for these 120.
                if (Status == 429) response.AddHeader("Retry-After", "120");
                bytes = Encoding.UTF8.GetBytes(Body);
            }
            else if (path.StartsWith("/icon/ok", StringComparison.Ordinal)) bytes = Icon;
            else
            {
                response.StatusCode = 404;
                bytes = [];
            }
            // The length has to be set before the body, because the headers go out with the first
            // bytes written.
            response.ContentLength64 = bytes.Length;
            await response.OutputStream.WriteAsync(bytes);
            response.Close();
        }
    }

    public void Dispose()
    {
        // Stopping comes first because it ends the wait inside Serve; only then can the loop
        // finish within the five seconds allowed.
        listener.Stop();
        listener.Close();
        loop.Wait(TimeSpan.FromSeconds(5));
    }
}
