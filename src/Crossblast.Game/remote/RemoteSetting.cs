/*
 * Uses one RemoteConfigClient in two separate flows. Start runs a routine that checks the address,
 * fetches, activates the fetched values and compares the published version with the running one.
 * MoreApp builds the panel's entries from the values active when it is called; before the first
 * activation it finds no list and leaves isHasFetchData false, so a later opening tries again.
 * Entries with an icon address each get a download routine of their own and are in the panel
 * before the icon arrives.
 */
using System.Globalization;
using Crossblast.Engine;
using Crossblast.Engine.Json;
using Crossblast.Engine.Ui;
using Crossblast.Game.Platform;

namespace Crossblast.Game.Remote;

/// <summary>
/// The menu's remote settings: fetches the remote configuration at start, shows the update panel when a newer
/// version is published, and fills the more-apps panel on demand from a remote JSON list.
/// </summary>
public sealed class RemoteSetting : Component
{
    public string Android_MoreApp_ID = "android_more_apps";
    public string IOS_MoreApp_ID = "ios_more_apps";
    public GameObject? MoreAppContentContainer;
    /// <summary>Name of the template of one entry; a plain entry is built when no such template is registered.</summary>
    public string MoreAppContentTemplate = nameof(MoreAppContent);
    public GameObject? MoreAppPanel;
    public bool isHasFetchData;
    public GameObject? UpdatePanel;
    public Button? btnUpdate;
    public string AndroidVersionNameConfig = "android_version";
    public string IOSVersionNameConfig = "ios_version";

    /// <summary>Entries built for the more-apps panel, in list order.</summary>
    public List<MoreAppContent> Entries { get; } = new();

    // Found once it is there: the configuration client may be registered after this object wakes.
    private RemoteConfigClient? Client => client ??= Host.GetService<RemoteConfigClient>();

    private RemoteConfigClient? client;

    public static string getRateURL(string AppID) => "market://details?id=" + AppID;

    protected override void Start() => StartRoutine(StartUp());

    public void MoreApp()
    {
        MoreAppPanel?.SetActive(true);
        if (!isHasFetchData) SpawnMoreApp();
    }

    public void QuitGame() => DeviceFacts.For(Host).RequestQuit();

    public void UpdateGameVersion()
    {
        Host.Log.Debug("Update Click");
        LinkOpener.For(Host).Open(Rater.Instance?.getRateURL());
    }

    /// <summary>Builds one entry per app of the remote list; a value that is not a JSON array builds nothing, so the next opening tries again.</summary>
    public void SpawnMoreApp()
    {
        var value = Client?.GetValue(Android_MoreApp_ID).StringValue ?? "";
        Host.Log.Debug("Android: " + value);
        // StringValue gives the array's text whether it was published as a JSON array or as a
        // string holding one. A missing value gives {"items":}, which does not parse and ends in
        // the warning below.
        var text = "{\"items\":" + value + "}";
        Host.Log.Debug(text);
        // One null app rejects the whole list before any entry is made, so a later try cannot add
        // to a half-built panel.
        if (!CompactJson.TryDeserialize<ListMoreAppItem>(text, out var list) || list.items is null || list.items.Any(i => i is null))
        {
            Host.Log.Warning($"More-apps list '{Android_MoreApp_ID}' is not a JSON array of apps; nothing built.");
            return;
        }
        Host.Log.Debug("Number App: " + list.items.Count);
        foreach (var item in list.items)
        {
            var entry = MakeEntry();
            if (entry.txtTitle is not null) entry.txtTitle.Text = item.name ?? "";
            entry.linkUrlApp = getRateURL(item.packageName ?? "");
            Entries.Add(entry);
            if (Client is { } client && !string.IsNullOrEmpty(item.icon)) StartRoutine(LoadIcon(client, entry, item.icon));
        }
        isHasFetchData = true;
    }

    /// <summary>
    /// Polls the tasks instead of awaiting them, so the steps after each wait run in the routine,
    /// and a failed fetch is examined in FetchComplete rather than thrown here.
    /// </summary>
    private IEnumerator<object?> StartUp()
    {
        var client = Client;
        var check = client?.CheckAndFixDependenciesAsync() ?? Task.FromResult(RemoteDependencyStatus.UnavailableNoAddress);
        yield return Wait.Until(() => check.IsCompleted);
        var status = check.IsCompletedSuccessfully ? check.Result : RemoteDependencyStatus.UnavailableBadAddress;
        if (status != RemoteDependencyStatus.Available || client is null)
        {
            Host.Log.Error($"Could not resolve all remote configuration dependencies: {status}");
            yield break;
        }
        Host.Log.Debug("Remote Config Ready");
        Host.Log.Debug("Fetching data...");
        var fetch = client.FetchAsync();
        yield return Wait.Until(() => fetch.IsCompleted);
        FetchComplete(client, fetch);
    }

    /// <summary>
    /// The task's outcome is only logged; LastFetchStatus decides. A throttled or unparsable answer
    /// ends the task without an exception, so a task that completed normally can still carry a
    /// Failure status.
    /// </summary>
    private void FetchComplete(RemoteConfigClient client, Task fetch)
    {
        if (fetch.IsCanceled) Host.Log.Debug("Fetch canceled.");
        else if (fetch.IsFaulted) Host.Log.Debug($"Fetch encountered an error. ({fetch.Exception!.GetBaseException().Message})");
        else Host.Log.Debug("Fetch completed successfully!");

        switch (client.LastFetchStatus)
        {
            // Pending remains when the fetch ended in an exception that the client does not record
            // as a failure.
            case RemoteFetchStatus.Pending:
                Host.Log.Debug("Latest Fetch call still pending.");
                return;
            case RemoteFetchStatus.Failure:
                switch (client.LastFetchFailureReason)
                {
                    case RemoteFetchFailureReason.Throttled:
                        Host.Log.Debug("Fetch throttled until " + client.ThrottledEndTime.ToString("O", CultureInfo.InvariantCulture));
                        break;
                    case RemoteFetchFailureReason.Error:
                        Host.Log.Debug("Fetch failed for unknown reason");
                        break;
                    default:
                        Host.Log.Debug("Fetch failed: the answer is not a configuration");
                        break;
                }
                return;
            default:
                // Must precede CheckVersion, because GetValue reads only activated values.
                client.ActivateFetched();
                Host.Log.Debug(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", client.FetchTime));
                CheckVersion(client);
                return;
        }
    }

    private void CheckVersion(RemoteConfigClient client)
    {
        var text = DeviceFacts.For(Host).ApplicationVersion;
        // Accepts digits with at most one decimal point: "1.25" passes, "1.2.3" and "-1" do not.
        // Versions compare as decimals, so 1.10 equals 1.1.
        if (!float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var current))
        {
            Host.Log.Warning($"Version '{text}' is not a plain decimal number; the version check is skipped.");
            return;
        }
        var latest = current;
        var remote = client.GetValue(AndroidVersionNameConfig).DoubleValue;
        // A missing value reads as 0 and leaves latest equal to current, which hides the panel.
        // The cast gives both sides the same rounding: 1.3 as a float is about 1.29999995, below
        // the double 1.3, so without it an equal version would look outdated.
        if (remote != 0d) latest = (float)remote;
        Host.Log.Debug(string.Format(CultureInfo.InvariantCulture, "{0}------{1}", current, latest));
        if (current >= latest)
        {
            UpdatePanel?.SetActive(false);
            return;
        }
        UpdatePanel?.SetActive(true);
        if (btnUpdate is null) return;
        // Removing first keeps a single subscription if the check runs again; removing an absent
        // handler does nothing.
        btnUpdate.Clicked -= UpdateGameVersion;
        btnUpdate.Clicked += UpdateGameVersion;
    }

    private MoreAppContent MakeEntry()
    {
        GameObject go;
        if (Host.Templates.Has(MoreAppContentTemplate)) go = Host.Instantiate(MoreAppContentTemplate, default, System.Numerics.Quaternion.Identity);
        else
        {
            go = Host.CreateObject(nameof(MoreAppContent));
            // The initializer adds label, image and button first, so the content already has its
            // button when its Start subscribes to the click.
            go.AddComponent(new MoreAppContent { txtTitle = go.AddComponent(new Label()), icon = go.AddComponent(new Image()), button = go.AddComponent(new Button()) });
        }
        go.SetActive(true);
        if (MoreAppContentContainer is not null) go.Transform.SetParent(MoreAppContentContainer.Transform, keepWorldPlacement: false);
        // A template without a MoreAppContent gets a bare one whose title and icon are null, hence
        // the null checks where they are filled.
        return go.GetComponent<MoreAppContent>() ?? go.AddComponent(new MoreAppContent());
    }

    private static IEnumerator<object?> LoadIcon(RemoteConfigClient client, MoreAppContent entry, string url)
    {
        var download = client.DownloadAsync(url);
        yield return Wait.Until(() => download.IsCompleted);
        // The entry may have been destroyed during the wait. The task is complete, so Result does
        // not block; null means the download failed, and the entry stays without an icon.
        if (entry.IsDestroyed || download.Result is not { } bytes) yield break;
        entry.iconData = bytes;
        if (entry.icon is not null) entry.icon.Texture = url;
    }
}
