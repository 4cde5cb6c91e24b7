/*
 * Drives the whole game through a DesktopWindow and a GameHost in one long pass, from loading
 * through menu, lobby, room creation and match back to the menu. Time moves only when Frame is
 * called, so Run, Click and Shot all advance the game by fixed steps. Widgets are found by object
 * name among those currently shown, and each click lands on the widget's screen position. The
 * steps depend on each other: every screen is reached from the state the one before it left
 * behind.
 */
using Crossblast.Engine;
using Crossblast.Engine.Input;
using Crossblast.Engine.Storage;
using Crossblast.Engine.Ui;
using Crossblast.Game.Arena;
using Crossblast.Game.Ui;

namespace Crossblast.Desktop.Tests;

/// <summary>
/// Plays through the screens in a real window, clicking the widgets a player would click, and saves a screenshot
/// of each step (to CROSSBLAST_TOUR_DIR when set, else a temporary folder). Needs a display: run under xvfb-run.
/// </summary>
public sealed class ScreenTourTests : IDisposable
{
    /// <summary>
    /// Game time per frame, whatever the real time taken: Run with 2 s draws about 60 frames.
    /// </summary>
    private const float Step = 1f / 30f;
    private readonly string folder = Environment.GetEnvironmentVariable("CROSSBLAST_TOUR_DIR") is { Length: > 0 } dir
        ? Directory.CreateDirectory(dir).FullName
        : Directory.CreateTempSubdirectory("crossblast-tour-").FullName;

    [Fact]
    public void Loading_menu_lobby_room_creation_match_and_back_to_the_menu()
    {
        Assert.True(DesktopWindow.DisplayProblem() is null, "This test opens a window: run it under xvfb-run.");
        // Pointer input is written by ClickAt, so the window is told not to feed its devices.
        using var window = new DesktopWindow("Crossblast tour", mouseAsTouch: false, uncapped: true, folder) { FeedDevices = false };
        // The fixed seed and the in-memory store keep settings saved by earlier runs out of the
        // tour.
        using var host = new GameHost(new GameHostOptions { Seed = 11, Store = new MemoryKeyValueStore() });
        host.SetService<IWindowHost>(window);
        var launcher = MatchLauncher.Install(host, touch: false);
        host.Scenes.LoadNow(GameScreens.LoadingSceneName);

        Run(window, host, 2f);
        Shot(window, host, "1-loading");
        Run(window, host, 5f);
        Shot(window, host, "2-loading-tap");
        Click(window, host, Find<Button>(host, "Click"));
        Run(window, host, 1.5f);
        Assert.Equal(MenuScene.Name, host.Scenes.ActiveScene?.Name);
        Shot(window, host, "3-menu");
        // The lowest graphics quality, picked in the menu as a player would.
        var quality = Find<Dropdown>(host, "Quality");
        Click(window, host, quality);
        // The first click opened the list. The option's rectangle is in canvas units, so it is
        // multiplied by the canvas scale to give the screen point that ClickAt expects.
        ClickAt(window, host, quality.OptionRect(quality.Options.IndexOf("Low")).Scaled(quality.Canvas!.Scale).Center);
        Assert.Equal(0, Crossblast.Game.Platform.DeviceFacts.For(host).QualityLevel);

        Click(window, host, Find<Button>(host, "Play"));
        Run(window, host, 0.5f);
        // This dialog is optional: it is dismissed if shown and the tour goes on without it
        // otherwise.
        if (TryFind<Button>(host, "Ok") is { } ok) Click(window, host, ok);
        Shot(window, host, "4-lobby");
        Click(window, host, Find<Button>(host, "PlayOffline"));
        Run(window, host, 0.5f);
        Shot(window, host, "5-lobby-offline");
        Click(window, host, Find<Button>(host, "CreateRoom"));
        Run(window, host, 1.5f);
        Shot(window, host, "6-room-creation");
        var create = host.Find<UIRoomGameCreate>()!;
        // A short match, so that its end comes within the 40 s of game time the waiting loop below
        // allows.
        create.inputMatchTime!.Text = "20";
        Click(window, host, create.btnCreate!);
        Run(window, host, 0.5f);
        // The room's advert comes first; the match begins once it is closed.
        CloseAdvert(window, host, "7-advert");
        Run(window, host, 4f);
        Assert.Contains(host.Scenes.ActiveScene?.Name, launcher.Maps);
        Assert.True(host.FindAll<CharacterEntity>().Count() > 1);
        Run(window, host, 2f);
        Shot(window, host, "8-match-low");
        // Set directly rather than through the menu, so the same running match is pictured at both
        // ends of the quality range; one frame is drawn before the shot.
        Crossblast.Game.Platform.DeviceFacts.For(host).QualityLevel = 5;
        Frame(window, host);
        Shot(window, host, "8-match-ultra");

        // Stops when the end panel shows, when the gameplay screen is gone, or after 40 s of game
        // time. The assertion that follows accepts only the first of these.
        for (var t = 0f; t < 40f && host.Find<UIGameplay>() is { } screen && !(screen.matchEndUi?.ActiveInHierarchy ?? false); t += Step) Frame(window, host);
        Assert.True(host.Find<UIGameplay>()?.matchEndUi?.ActiveInHierarchy, "the match did not end");
        Run(window, host, 1f);
        Shot(window, host, "9-match-end");
        Click(window, host, Find<Button>(host, "Leave"));
        Run(window, host, 3f);
        Assert.Equal(MenuScene.Name, host.Scenes.ActiveScene?.Name);
        CloseAdvert(window, host, "10-advert");
        Run(window, host, 0.5f);
        Assert.Contains(host.FindAll<Label>(), l => l.IsActiveAndEnabled && l.Text == "Last match");
        Shot(window, host, "11-menu-with-result");
    }

    // The overlay's close control is tested on its own; here the advert is closed as that control does.
    private void CloseAdvert(DesktopWindow window, GameHost host, string name)
    {
        // No advert showing is a valid case and leaves nothing to close.
        if (host.GetService<Crossblast.Game.Platform.AdPlatform>()?.Showing is not { } advert) return;
        Shot(window, host, name);
        advert.Close();
        Frame(window, host);
        Assert.Null(host.GetService<Crossblast.Game.Platform.AdPlatform>()!.Showing);
    }

    private static T Find<T>(GameHost host, string name) where T : Widget =>
        TryFind<T>(host, name) ?? throw new Xunit.Sdk.XunitException($"No shown {typeof(T).Name} named '{name}' in {host.Scenes.ActiveScene?.Name}.");

    /// <summary>
    /// Hidden or disabled widgets are passed over, and when several shown ones share a name the
    /// last one found wins.
    /// </summary>
    private static T? TryFind<T>(GameHost host, string name) where T : Widget =>
        host.FindAll<T>().LastOrDefault(w => w.GameObject.Name == name && w.IsActiveAndEnabled);

    private static void Frame(DesktopWindow window, GameHost host) => window.Frame(host, Step);

    private static void Run(DesktopWindow window, GameHost host, float seconds)
    {
        for (var t = 0f; t < seconds; t += Step) Frame(window, host);
    }

    private static void Click(DesktopWindow window, GameHost host, Widget widget) => ClickAt(window, host, widget.ScreenRect.Center);

    /// <summary>
    /// Press and release each get a frame of their own, so the game sees the button go down and
    /// then up; set within one frame, the press would be overwritten before it was read.
    /// </summary>
    private static void ClickAt(DesktopWindow window, GameHost host, System.Numerics.Vector2 point)
    {
        host.Input.PointerPosition = point;
        host.Input.SetPointerButton(PointerButton.Left, true);
        Frame(window, host);
        host.Input.SetPointerButton(PointerButton.Left, false);
        Frame(window, host);
    }

    private void Shot(DesktopWindow window, GameHost host, string name)
    {
        var path = Path.Combine(folder, name + ".png");
        // The request only notes the path; the picture is written while the next frame is drawn,
        // so the file can be checked only after that.
        window.RequestScreenshot(path);
        Frame(window, host);
        Assert.True(File.Exists(path), path);
    }

    public void Dispose()
    {
        // A folder named by the variable is kept for viewing; only the temporary one is deleted.
        if (Environment.GetEnvironmentVariable("CROSSBLAST_TOUR_DIR") is not { Length: > 0 }) Directory.Delete(folder, recursive: true);
    }
}
