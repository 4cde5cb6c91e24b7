using Crossblast.Engine;

namespace Crossblast.Game.Ui;

/// <summary>Registers the screens around a match: the loading scene, which leads to the main menu, and the menu.</summary>
public static class GameScreens
{
    public const string LoadingSceneName = "Loading";

    /// <summary>Registers the loading and menu scenes on <paramref name="host"/>.</summary>
    public static void Register(GameHost host)
    {
        host.Scenes.Register(LoadingSceneName, (h, _) => LoadingScene.Create(h, MenuScene.Name));
        MenuScene.Register(host);
    }
}
