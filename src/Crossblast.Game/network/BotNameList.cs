namespace Crossblast.Game.Network;

/// <summary>
/// The bot base names of one run: each bot takes one out, so no name repeats; the list is not refilled.
/// </summary>
public sealed class BotNameList
{
    public static readonly IReadOnlyList<string> BaseNames = new[]
    {
        "Jessie", "Ross", "Kensho", "Ernest", "Zo", "Baxter", "Jibo", "Buddy", "Amblyce", "Amwatels", "Bleakologra",
        "BoyCake", "Certergeot", "Chimblenn", "Dagblyn", "EasyUpdates", "Editorfoot", "Eternaljekt", "Farmstech",
        "Forcern", "GazetteEdit", "Keeperting", "Keepuptica", "Kenjinfiece", "KissezGiga", "Moondenter", "PopularMew",
        "RockSavior", "Rosermided", "Scaniant", "Solidgeston", "Styliship", "Telsens", "Timedigita", "TinnyCrazy",
        "Yvesolec", "Zenalingta", "BanditShark", "Bankapbl", "BorgBaby", "Chrononsys", "DiagonalIz", "EditLittle",
        "Fullychaeru", "Funnomel", "Hiresit", "Hondaangemp", "Libelible", "Minglenta", "MintCrunchBeast",
        "MitziContent", "Neotegr", "Powelmu", "Rotekinte", "Sandynemoki", "ScaryChampMunde", "Silical", "Silvererni",
        "Smootherie", "Sosabetion", "Squaweb", "SubjectMitzi", "TaleUnow", "TenSee", "TrickyFriend", "Valydocai",
    };

    private readonly List<string> remaining = new(BaseNames);
    private int spareCount;

    public int RemainingCount => remaining.Count;

    /// <summary>A base name picked at random followed by a number from 1 to 199; once every base name is used, "Bot" and a running number.</summary>
    public string Take(Random random)
    {
        if (remaining.Count == 0) return $"Bot{BaseNames.Count + ++spareCount}";
        var index = random.Next(remaining.Count);
        var name = remaining[index] + random.Next(1, 200);
        remaining.RemoveAt(index);
        return name;
    }
}
