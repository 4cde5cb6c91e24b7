/*
 * Checks how UserMaps gathers maps from a player's folder and an optional single file, and how
 * they end up as playable arenas. The same bad map can be skipped with a warning or fail the load,
 * depending on whether the player asked for it. Each test fills a temporary Folder, calls its Load
 * and inspects the maps, the collected warnings or the exception. The last test carries the result
 * on through scene registration, rule selection and loading.
 */
using Crossblast.Engine;
using Crossblast.Game.Arena;
using Crossblast.Game.Network;
using Crossblast.Game.Ui;

namespace Crossblast.Game.Tests.Arena.World;

/// <summary>The player's maps folder and --map-file: what loads, what is skipped with a warning, what fails.</summary>
public sealed class UserMapsTests
{
    /// <summary>
    /// Its three '+' cells are the bricks counted after the scene is loaded in the last test. The
    /// rule header ties it to endless.
    /// </summary>
    private const string Yard = "name: Yard\nrule: endless\n#######\n#S...S#\n#.#+#.#\n#..+..#\n#.#+#.#\n#S...S#\n#######\n";
    /// <summary>
    /// Has no headers, so its name comes from whichever file it is written to and it is bound to no
    /// rule.
    /// </summary>
    private const string Plain = "#######\n#S....#\n#.#.#.#\n#..+..#\n#.#.#.#\n#....S#\n#######\n";
    private const string Broken = "name: Broken\n#######\n#S...S#\n#..x..#\n#######\n#######\n#######\n#######\n";

    private sealed class Folder : IDisposable
    {
        private readonly ContentFixture content = new();

        public Folder(params (string File, string Text)[] maps)
        {
            // The folder is created even when no maps are passed, and before any file is written
            // into it.
            Directory.CreateDirectory(Path.Combine(Root, UserMaps.FolderName));
            foreach (var (file, text) in maps) Write(Path.Combine(UserMaps.FolderName, file), text);
        }

        public string Root => content.Root;

        public List<string> Warnings { get; } = new();

        public string Write(string name, string text) => content.Write(name, text);

        /// <summary>
        /// "Classic" and "Menu" stand as names already taken. Warnings gather in one list over all
        /// loads of the same Folder, so counts are checked before another load is made.
        /// </summary>
        public UserMaps Load(string? mapFile = null, string? wanted = null) =>
            UserMaps.Load(Root, mapFile, wanted, ["Classic", "Menu"], Warnings.Add);

        public void Dispose() => content.Dispose();
    }

    [Fact]
    public void Good_maps_load_by_file_name_and_a_bad_one_is_skipped_with_one_warning()
    {
        using var f = new Folder(("b-yard.txt", Yard), ("a-plain.txt", Plain), ("c-broken.txt", Broken), ("notes.md", "not a map"));

        var maps = f.Load();

        // The order follows the file names, a-plain.txt before b-yard.txt, although they were
        // written the other way round. Yard is listed under its header name, and notes.md is
        // passed over without a warning.
        Assert.Equal(["a-plain", "Yard"], maps.Maps.Select(m => m.Name));
        var warning = Assert.Single(f.Warnings);
        Assert.Contains($"{Path.Combine(f.Root, "maps", "c-broken.txt")}:4: column 4: 'x' is not a map cell", warning);
        Assert.Null(maps.FileMap);
    }

    [Theory]
    [InlineData("c-broken")]
    [InlineData("Broken")]
    [InlineData("broken")]
    public void A_bad_file_fails_when_it_is_the_map_asked_for_by_file_or_header_name(string wanted)
    {
        using var f = new Folder(("c-broken.txt", Broken), ("a-plain.txt", Plain));

        // The wanted name is compared with the file name and with the header name, and "broken"
        // shows that case is ignored. A match turns the warning into an exception, so the player
        // learns why the chosen map is missing.
        var error = Assert.Throws<ContentException>(() => f.Load(wanted: wanted));

        Assert.Equal((Path.Combine(f.Root, "maps", "c-broken.txt"), 4), (error.File, error.Line));
        Assert.Empty(f.Warnings);
    }

    [Fact]
    public void A_map_file_comes_first_and_a_bad_one_always_fails()
    {
        using var f = new Folder(("a-plain.txt", Plain));
        // Written beside the maps folder, not in it, so the map is found through mapFile alone and
        // is not met twice.
        var yard = f.Write("yard.txt", Yard);

        var maps = f.Load(mapFile: yard);
        Assert.Equal(["Yard", "a-plain"], maps.Maps.Select(m => m.Name));
        Assert.Equal("Yard", maps.FileMap?.Name);

        var broken = f.Write("broken.txt", Broken);
        Assert.Equal(broken, Assert.Throws<ContentException>(() => f.Load(mapFile: broken)).File);
        // A missing map file is also reported as a ContentException, as a file with bad contents
        // is.
        Assert.Contains("cannot be read", Assert.Throws<ContentException>(() => f.Load(mapFile: Path.Combine(f.Root, "none.txt"))).Message);
    }

    [Fact]
    public void A_user_map_cannot_take_a_shipped_or_an_earlier_name()
    {
        // a.txt gets the name Yard first, so b.txt is refused. c.txt clashes with the reserved
        // "Classic" despite its lower-case spelling. That makes two warnings and one map.
        using var f = new Folder(("a.txt", Yard), ("b.txt", Yard), ("c.txt", "name: classic\n" + Plain));

        var maps = f.Load();

        Assert.Equal(["Yard"], maps.Maps.Select(m => m.Name));
        Assert.Equal(2, f.Warnings.Count);
        Assert.All(f.Warnings, w => Assert.Contains("is already taken by another map", w));
        var clash = f.Write("classic.txt", "name: Classic\n" + Plain);
        Assert.Contains("'Classic' is already taken", Assert.Throws<ContentException>(() => f.Load(mapFile: clash)).Message);
    }

    [Fact]
    public void No_folder_means_no_user_maps_and_no_warning()
    {
        var warnings = new List<string>();
        // The random name makes a folder that does not exist. A wanted map is passed as well, and
        // its absence raises nothing here.
        Assert.Empty(UserMaps.Load(Path.Combine(Path.GetTempPath(), "crossblast-none-" + Guid.NewGuid().ToString("N")), null, "Yard", [], warnings.Add).Maps);
        Assert.Empty(warnings);
    }

    [Fact]
    public void User_maps_become_arenas_listed_after_the_shipped_ones_with_their_bound_rule()
    {
        using var f = new Folder(("yard.txt", Yard), ("plain.txt", Plain));
        using var host = new GameHost();
        // The user maps must be set as a service before RegisterContent, which adds them to the
        // arenas it returns.
        host.SetService(f.Load());

        var maps = ArenaSceneBuilder.RegisterContent(host);
        var endless = new IONetworkGameRule { name = "endless" };
        var deathmatch = new DeathMatchNetworkGameRule { name = "deathmatch" };
        var offered = MapSelection.ForMaps(maps, [deathmatch, endless]).ToDictionary(m => m.mapName, m => m.availableGameRules);

        // The user maps are the last two entries, so the check holds however many shipped maps
        // precede them.
        Assert.Equal(["plain", "Yard"], maps.Skip(maps.Count - 2).Select(m => m.Name));
        // A map with no rule header is offered both rules in the order given; Yard gets endless
        // alone.
        Assert.Equal([deathmatch, endless], offered["plain"]);
        Assert.Equal([endless], offered["Yard"]);
        Assert.Equal([deathmatch, endless], offered["Classic"]);
        host.Scenes.LoadNow("Yard");
        using var _ = host.Enter();
        Assert.Equal(3, host.FindWithTag(ArenaSceneBuilder.BrickTag).Count());
    }
}
