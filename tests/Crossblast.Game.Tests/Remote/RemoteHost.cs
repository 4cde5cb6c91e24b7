/*
 * Assembles a game host with the panels, button and services that RemoteSetting works with, and
 * lets tests step it and search its log. The constructor sets up the log, device facts, launcher
 * and client before it adds the components, so these find everything in place when they are
 * created. Tests then usually call RunUntil with a condition on the logged lines, which is how
 * they learn that a fetch has ended.
 */
using Crossblast.Engine;
using Crossblast.Engine.Ui;
using Crossblast.Game.Platform;
using Crossblast.Game.Remote;

namespace Crossblast.Game.Tests.Remote;

/// <summary>A menu host at version 1.5 with a remote-configuration client for <paramref name="url"/>, a rating prompt and links recorded, not opened.</summary>
internal sealed class RemoteHost : IDisposable
{
    /// <summary>
    /// Held from construction to Dispose, so tests can call components directly without entering
    /// the host themselves.
    /// </summary>
    private readonly GameHost.HostScope scope;

    public RemoteHost(string? url, string version = "1.5")
    {
        Host = new GameHost(new GameHostOptions { Seed = 1 });
        scope = Host.Enter();
        Host.Log.MinimumLevel = LogLevel.Debug;
        // The list is locked here and in both search methods, so a line logged from another thread
        // cannot disturb a search.
        Host.Log.AddSink((_, line) => { lock (Lines) Lines.Add(line); });
        DeviceFacts.For(Host).ApplicationVersion = version;
        DeviceFacts.For(Host).ApplicationIdentifier = "net.crossblast.test";
        LinkOpener.For(Host).Launcher = _ => true;
        // A null address registers no client at all, whereas an empty one still creates a client;
        // the tests cover both.
        if (url is not null)
        {
            // The client reads the host's clock, so its times can be compared with Host.Time.
            Client = new RemoteConfigClient(url, () => Host.Time.UtcNow(), TimeSpan.FromSeconds(5));
            Host.SetService(Client);
        }
        UpdatePanel = Host.CreateObject("update panel");
        // Both panels start hidden, so a visible one proves that the setting showed it.
        UpdatePanel.SetActive(false);
        MorePanel = Host.CreateObject("more apps");
        MorePanel.SetActive(false);
        Container = Host.CreateObject("more apps content");
        UpdateButton = Host.CreateObject("update").AddComponent(new Button());
        Host.CreateObject("rater").AddComponent(new Rater());
        // Added last, when the panels, the button and the rater it works beside already exist.
        Setting = Host.CreateObject("remote").AddComponent(new RemoteSetting
        {
            UpdatePanel = UpdatePanel, btnUpdate = UpdateButton, MoreAppPanel = MorePanel, MoreAppContentContainer = Container,
            AndroidVersionNameConfig = "android_version", Android_MoreApp_ID = "android_more_apps",
        });
    }

    public GameHost Host { get; }

    public RemoteConfigClient? Client { get; }

    public RemoteSetting Setting { get; }

    public GameObject UpdatePanel { get; }

    public GameObject MorePanel { get; }

    public GameObject Container { get; }

    public Button UpdateButton { get; }

    public List<string> Lines { get; } = new();

    public List<string> Opened => LinkOpener.For(Host).Opened;

    /// <summary>
    /// Matches a whole line; LoggedStart is for lines that end in varying text, such as a time.
    /// </summary>
    public bool Logged(string line)
    {
        lock (Lines) return Lines.Contains(line);
    }

    public bool LoggedStart(string start)
    {
        lock (Lines) return Lines.Any(l => l.StartsWith(start, StringComparison.Ordinal));
    }

    /// <summary>Steps frames until <paramref name="done"/> holds, at most 10 s of wall time.</summary>
    public void RunUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The condition is tested before each frame, so one that already holds costs no step.
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting on the loopback server");
            Host.Step(0.02f);
            // Gives the server and the client real time to work. Game time moves 0.02 s per step
            // however short the pause, so it can run well ahead of the wall clock.
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        // The scope is left before its host is disposed, and the client goes last, once no
        // component is there to use it.
        scope.Dispose();
        Host.Dispose();
        Client?.Dispose();
    }
}
