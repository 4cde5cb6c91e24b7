using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Physics;
using Crossblast.Engine.Rendering;
using Crossblast.Game.Arena;
using Crossblast.Game.Audio;
using Crossblast.Game.Bots;
using Crossblast.Game.Camera;
using Crossblast.Game.Economy;
using Crossblast.Game.Input;
using Crossblast.Game.Network;
using Crossblast.Game.Platform;

namespace Crossblast.Game.Ui;

/// <summary>
/// Puts the whole game on a host: content, templates, the long-lived managers, the loading screen and the main
/// menu, and offline matches against bots started at once. Each arena gets a follow camera and the match screen.
/// </summary>
public sealed class MatchLauncher
{
    private readonly GameHost host;
    private readonly GameNetworkManager manager;

    private MatchLauncher(GameHost host, GameNetworkManager manager, IReadOnlyList<string> maps)
    {
        this.host = host;
        this.manager = manager;
        Maps = maps;
    }

    /// <summary>The arena maps by scene name.</summary>
    public IReadOnlyList<string> Maps { get; }

    /// <summary>The rule names of the content.</summary>
    public IReadOnlyList<string> Rules => MatchContent.GameRules.Keys.Order(StringComparer.Ordinal).ToArray();

    /// <summary>When set, the local player's character is steered by the autopilot (benchmarks and smoke runs).</summary>
    public bool Autopilot { get; set; }

    /// <summary>Installs the game on <paramref name="host"/>; a bad content file throws <see cref="ContentException"/> naming it.</summary>
    public static MatchLauncher Install(GameHost host, bool touch)
    {
        using var _ = host.Enter();
        VirtualInput.IsMobilePlatform = touch;
        var maps = ArenaSceneBuilder.RegisterContent(host).Select(m => m.Name).ToArray();
        ArenaActorTemplates.Register(host);
        BotEntity.RegisterTemplate(host);
        UIGameplay.RegisterTemplates(host);
        var catalogue = GameInstance.FromContent();
        catalogue.botTemplate = BotEntity.TEMPLATE;
        var keep = host.CreateObject("GameInstance");
        keep.DontDestroyOnLoad();
        keep.AddComponent(catalogue);
        MatchContent.Load();
        foreach (var rule in MatchContent.GameRules.Values.OfType<IONetworkGameRule>()) rule.uiGameplayTemplate = UIGameplay.TEMPLATE;
        InputSettingManager.Create(host);
        AudioManager.Create(host);
        SoundManager.Create(host);
        BackgroundMusic.Create(host);
        EconomyServices.Install(host);
        NetworkSession.For(host);
        var managerObject = host.CreateObject("GameNetworkManager");
        managerObject.DontDestroyOnLoad();
        var manager = managerObject.AddComponent(new GameNetworkManager
        {
            offlineScene = MenuScene.Name,
            onlineScene = maps.FirstOrDefault() ?? "",
        });
        var launcher = new MatchLauncher(host, manager, maps);
        GameScreens.Register(host);
        host.Scenes.SceneLoaded += launcher.OnSceneLoaded;
        return launcher;
    }

    /// <summary>Starts an offline match with the picks; an unknown map or rule falls back to the first one.</summary>
    public void Play(MatchChoice choice)
    {
        using var _ = host.Enter();
        var ruleName = MatchContent.GameRules.ContainsKey(choice.Rule) ? choice.Rule : Rules.First();
        var rule = MatchContent.GameRules[ruleName];
        rule.botCount = Math.Clamp(choice.Bots, 0, MatchRunOptions.MaxBots);
        rule.matchTime = rule.defaultMatchTime;
        rule.matchKill = rule.defaultMatchKill;
        rule.matchScore = rule.defaultMatchScore;
        rule.botSkill = choice.Skill;
        manager.gameRule = rule;
        manager.onlineScene = Maps.Contains(choice.Map) ? choice.Map : Maps.First();
        manager.maxConnections = (byte)Math.Min(16, rule.botCount + 2);
        NetworkSession.For(host).NickName = choice.PlayerName;
        manager.PlayOffline();
        manager.CreateRoom();
    }

    /// <summary>
    /// Starts an offline match, skipping the screens: on the map given, else the --map-file map, else the first; with
    /// the rule given, else the map's own, else the default; and the rule's bots. <paramref name="localPlayers"/>
    /// players share the screen, player N on keyboard set N and gamepad N.
    /// </summary>
    public void QuickMatch(int? bots = null, string? rule = null, string? map = null, BotSkill skill = BotSkill.Normal, int localPlayers = 1)
    {
        using var _ = host.Enter();
        LocalPlayers.For(host).SeatDefaults(localPlayers, PlayerSave.GetPlayerName());
        var userMaps = host.GetService<UserMaps>();
        var mapName = map ?? userMaps?.FileMap?.Name ?? Maps.First();
        var ruleName = rule ?? userMaps?.Maps.FirstOrDefault(m => m.Name == mapName)?.Rule ?? (Rules.Contains("deathmatch") ? "deathmatch" : Rules.First());
        var count = bots ?? (MatchContent.GameRules.TryGetValue(ruleName, out var r) ? r.defaultBotCount : 3);
        Play(new MatchChoice(PlayerSave.GetPlayerName(), mapName, ruleName, count, skill));
    }

    /// <summary>True when several players share <paramref name="host"/>'s screen: in offline matches only, since online every peer plays one character.</summary>
    public static bool SharesScreen(GameHost host) => LocalPlayers.For(host).IsShared && NetworkSession.For(host).OfflineMode;

    private void OnSceneLoaded(Scene scene)
    {
        if (!Maps.Contains(scene.Name)) return;
        var camera = host.CreateObject("FollowCamera", new Vector3(0f, 10f, -8f));
        // Steep enough that a wall in front hides at most half the cell behind it; a narrow field of view and the
        // zoom show about fifteen cells across at 16:9. The view keeps within the walls, but for the band of the
        // match screen's top panels, so a character in a far corner stays clear of them.
        var walls = ViewFraming.BoundsOf(host.FindAll<BoxCollider>().Where(b => b.GameObject.CompareTag(ArenaSceneBuilder.WallTag)).Select(b => b.Transform.Position));
        camera.AddComponent(new CameraView { FieldOfView = 40f, Background = new Color(24, 30, 40) });
        camera.AddComponent(new FollowCameraControls
        {
            xRotation = 65f, startXRotation = 65f, limitXRotation = true, minXRotation = 60f, maxXRotation = 85f,
            zoomDistance = 13f, startZoomDistance = 13f, limitZoomDistance = true, minZoomDistance = 6f, maxZoomDistance = 18f,
            viewBounds = walls, viewBoundsTopBand = 0.3f, steadyZoom = true,
            framedPoints = SharesScreen(host) ? SharedScreenFraming.For(host) : null,
        });
        host.CreateObject("ChatAttacher").AddComponent<NetworkChatAttacher>();
        if (Autopilot) host.CreateObject("Autopilot").AddComponent<MatchAutopilot>();
    }
}
