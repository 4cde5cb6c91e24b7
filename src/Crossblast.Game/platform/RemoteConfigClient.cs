using System.Net;
using System.Text.Json;

namespace Crossblast.Game.Platform;

/// <summary>
/// The remote configuration: a JSON object of values fetched over HTTP from a configured address, or read from a
/// file:// address for runs without a server. Fetched values
/// take effect on <see cref="ActivateFetched"/>. Callers wait for the returned tasks from the game loop, so their
/// completions are handled on the main thread.
/// </summary>
public sealed class RemoteConfigClient : IDisposable
{
    /// <summary>Answers larger than this are refused.</summary>
    public const int MaxBytes = 1 << 20;

    private readonly HttpClient http;
    private Dictionary<string, JsonElement> fetched = new(StringComparer.Ordinal);
    private Dictionary<string, JsonElement> active = new(StringComparer.Ordinal);

    /// <param name="address">The configuration's address (http or https).</param>
    /// <param name="utcNow">The clock for fetch and throttle times.</param>
    public RemoteConfigClient(string address, Func<DateTime> utcNow, TimeSpan? timeout = null)
    {
        Address = address;
        UtcNow = utcNow;
        http = new HttpClient { Timeout = timeout ?? TimeSpan.FromSeconds(10), MaxResponseContentBufferSize = MaxBytes };
    }

    public string Address { get; }

    private Func<DateTime> UtcNow { get; }

    public RemoteFetchStatus LastFetchStatus { get; private set; } = RemoteFetchStatus.Pending;

    public RemoteFetchFailureReason LastFetchFailureReason { get; private set; } = RemoteFetchFailureReason.Invalid;

    /// <summary>When a throttled fetch may be tried again.</summary>
    public DateTime ThrottledEndTime { get; private set; }

    /// <summary>When the last successful fetch finished.</summary>
    public DateTime FetchTime { get; private set; }

    /// <summary>Available when the address is an absolute http, https or file address.</summary>
    public Task<RemoteDependencyStatus> CheckAndFixDependenciesAsync()
    {
        if (string.IsNullOrWhiteSpace(Address)) return Task.FromResult(RemoteDependencyStatus.UnavailableNoAddress);
        var ok = Uri.TryCreate(Address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" or "file";
        return Task.FromResult(ok ? RemoteDependencyStatus.Available : RemoteDependencyStatus.UnavailableBadAddress);
    }

    /// <summary>
    /// Asks the server now; nothing is cached, so every fetch reaches it. The task faults on a transport error and is cancelled on a time-out; either
    /// way, and on a refused answer, the last status is Failure with its reason.
    /// </summary>
    public async Task FetchAsync()
    {
        LastFetchStatus = RemoteFetchStatus.Pending;
        var body = Uri.TryCreate(Address, UriKind.Absolute, out var uri) && uri.IsFile
            ? await ReadFileAsync(uri.LocalPath).ConfigureAwait(false)
            : await ReadHttpAsync().ConfigureAwait(false);
        if (body is null) return;
        var values = Parse(body);
        if (values is null)
        {
            Fail(RemoteFetchFailureReason.Invalid);
            return;
        }
        fetched = values;
        FetchTime = UtcNow();
        LastFetchStatus = RemoteFetchStatus.Success;
    }

    /// <summary>Makes the last fetched values the ones read.</summary>
    public bool ActivateFetched()
    {
        if (ReferenceEquals(active, fetched)) return false;
        active = fetched;
        return true;
    }

    public RemoteConfigValue GetValue(string key)
        => active.TryGetValue(key, out var element) ? new RemoteConfigValue(element) : default;

    /// <summary>Downloads an icon or other file of at most <see cref="MaxBytes"/>; null when the address is not http(s) or the download fails.</summary>
    public async Task<byte[]?> DownloadAsync(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")) return null;
        try
        {
            return await http.GetByteArrayAsync(uri).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            return null;
        }
    }

    public void Dispose() => http.Dispose();

    private async Task<byte[]?> ReadHttpAsync()
    {
        HttpResponseMessage response;
        try
        {
            response = await http.GetAsync(Address, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            Fail(RemoteFetchFailureReason.Error);
            throw;
        }
        using (response)
        {
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
            {
                ThrottledEndTime = UtcNow() + (response.Headers.RetryAfter?.Delta ?? TimeSpan.FromSeconds(60));
                Fail(RemoteFetchFailureReason.Throttled);
                return null;
            }
            if (response.IsSuccessStatusCode) return await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            Fail(RemoteFetchFailureReason.Error);
            return null;
        }
    }

    private async Task<byte[]?> ReadFileAsync(string path)
    {
        try
        {
            if (new FileInfo(path).Length > MaxBytes)
            {
                Fail(RemoteFetchFailureReason.Invalid);
                return null;
            }
            return await File.ReadAllBytesAsync(path).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(RemoteFetchFailureReason.Error);
            throw;
        }
    }

    private void Fail(RemoteFetchFailureReason reason)
    {
        LastFetchFailureReason = reason;
        LastFetchStatus = RemoteFetchStatus.Failure;
    }

    private static Dictionary<string, JsonElement>? Parse(byte[] body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return null;
            var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject()) values[property.Name] = property.Value.Clone();
            return values;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
