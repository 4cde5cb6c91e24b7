/*
 * Checks the way from the menu into an offline match and back, using a launcher installed on a
 * fresh host. Each test loads the menu, starts a match by explicit choice or by quick match, and
 * runs frames so the scene change can finish before anything is read. The touch flag given at
 * installation decides whether on-screen controls appear.
 */
using Crossblast.Engine;
using Crossblast.Engine.Rendering;
using Crossblast.Game.Arena;
using Crossblast.Game.Ui;

namespace Crossblast.Game.Tests.Ui;

public sealed class MatchLauncherTests
{
    [Fact]
    public void Play_from_the_menu_opens_an_offline_match_with_camera_screen_and_bots_and_exit_returns_to_the_menu()
    {
        using var host = new GameHost(new GameHostOptions { Seed = 5 });
        var launcher = MatchLauncher.Install(host, touch: false);
        host.Scenes.LoadNow(MenuScene.Name);
        Assert.NotNull(host.Find<UIMainMenu>());
        // Taking the last map keeps a fallback to the first from passing unnoticed when there are
        // several maps.
        var map = launcher.Maps[^1];
        launcher.Play(new MatchChoice("Ada", map, "deathmatch", 3));

        host.Run(120, 1f / 60f);

        Assert.Equal(map, host.Scenes.ActiveScene?.Name);
        // The player and the three bots asked for.
        Assert.Equal(4, host.FindAll<CharacterEntity>().Count());
        Assert.NotNull(host.Find<CameraView>());
        var screen = host.Find<UIGameplay>();
        Assert.NotNull(screen);
        Assert.Null(host.Find<Crossblast.Game.Input.TouchControls>());
        // One player alone needs no name over the power-ups.
        Assert.Null(screen.textLocalName);
        using (host.Enter()) Assert.NotNull(CharacterEntity.Local);

        // Exit runs inside the host's scope, and the two seconds after it let the menu replace the
        // match.
        using (host.Enter()) screen.ExitGame();
        host.Run(120, 1f / 60f);

        Assert.Equal(MenuScene.Name, host.Scenes.ActiveScene?.Name);
        Assert.NotNull(host.Find<UIMainMenu>());
        Assert.Empty(host.FindAll<CharacterEntity>());
    }

    [Fact]
    public void Quick_match_skips_the_screens_and_an_unknown_pick_falls_back_to_the_first()
    {
        using var host = new GameHost(new GameHostOptions { Seed = 6 });
        var launcher = MatchLauncher.Install(host, touch: true);
        host.Scenes.LoadNow(MenuScene.Name);

        // Neither name exists, and the match must still start: the map becomes the first in the
        // list, with one player and one bot.
        launcher.QuickMatch(bots: 1, rule: "no-such-rule", map: "no-such-map");
        host.Run(60, 1f / 60f);

        Assert.Equal(launcher.Maps[0], host.Scenes.ActiveScene?.Name);
        Assert.Equal(2, host.FindAll<CharacterEntity>().Count());
        // On a touch screen the match screen shows the on-screen controls.
        Assert.NotNull(host.Find<Crossblast.Game.Input.TouchControls>());
    }
}
