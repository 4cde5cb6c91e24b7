using Crossblast.Engine;
using Crossblast.Engine.Ui;

namespace Crossblast.Game.Ui;

/// <summary>Registers the screens around a match: the loading scene that leads to the start screen, and the start screen.</summary>
public static class GameScreens
{
    public const string LoadingSceneName = "Loading";
    public const string StartSceneName = "Start";

    /// <summary>
    /// Registers both scenes on <paramref name="host"/>; <paramref name="play"/> runs when the player presses Play
    /// with the maps and rules offered here.
    /// </summary>
    public static void Register(GameHost host, IReadOnlyList<string> maps, IReadOnlyList<string> rules, int defaultBots, int maxBots,
        Action<MatchChoice> play)
    {
        host.Scenes.Register(LoadingSceneName, (h, _) => LoadingScene.Create(h, StartSceneName));
        host.Scenes.Register(StartSceneName, (h, _) =>
        {
            var screen = StartScreen.Create(h, maps, rules, defaultBots, maxBots);
            screen.onPlay += play;
            var overlay = Canvas.Create(h, "StartOverlay", sortOrder: 50);
            UIMessageDialog.Create(overlay);
            UIBlackFade.Create(overlay, fadeOutOnStart: true);
        });
    }
}
