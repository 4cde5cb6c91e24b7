using Crossblast.Engine;
using Crossblast.Game.Arena;

namespace Crossblast.Game.Network;

/// <summary>A bot profile: which catalogue character and bomb it plays with (an index out of range picks at random).</summary>
public sealed class BotData
{
    public string name = "";
    public int bombDataIndex;
    public int characterDataIndex;

    public string GetSelectCharacter() =>
        Pick(GameInstance.Singleton?.characters.Where(c => c is not null).Select(c => c!.GetId()).ToList(), characterDataIndex);

    public string GetSelectBomb() =>
        Pick(GameInstance.Singleton?.bombs.Where(b => b is not null).Select(b => b!.GetId()).ToList(), bombDataIndex);

    private static string Pick(List<string>? ids, int index)
    {
        if (ids is null || ids.Count == 0) return "";
        return index >= 0 && index < ids.Count ? ids[index] : ids[GameHost.Current.Random.Next(ids.Count)];
    }
}
