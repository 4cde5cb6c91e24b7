using Crossblast.Game.Arena;
using Crossblast.Game.Network;

namespace Crossblast.Game.Ui;

/// <summary>One map offered by the room creation screen: its name, its arena scene and the rules played on it.</summary>
public sealed class MapSelection
{
    public string mapName = "";
    public SceneNameField scene = new();
    public BaseNetworkGameRule[] availableGameRules = [];

    /// <summary>One map per arena scene, each offering every rule, in the order given.</summary>
    public static MapSelection[] ForScenes(IEnumerable<string> sceneNames, IEnumerable<BaseNetworkGameRule> rules)
    {
        var ruleList = rules.ToArray();
        return sceneNames.Select(name => new MapSelection
        {
            mapName = name,
            scene = new SceneNameField { sceneName = name },
            availableGameRules = ruleList,
        }).ToArray();
    }

    /// <summary>One map per arena, in the order given; a map bound to a rule by its header offers that rule alone.</summary>
    public static MapSelection[] ForMaps(IEnumerable<ArenaMap> maps, IEnumerable<BaseNetworkGameRule> rules)
    {
        var ruleList = rules.ToArray();
        return maps.Select(map =>
        {
            var selection = ForScenes([map.Name], ruleList)[0];
            if (ruleList.Where(r => r.name == map.Rule).ToArray() is { Length: > 0 } bound) selection.availableGameRules = bound;
            return selection;
        }).ToArray();
    }
}
