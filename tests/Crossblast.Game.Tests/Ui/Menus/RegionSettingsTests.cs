/*
 * Checks that the default region list contains the local relay, and that a bad entry in a given
 * file throws a ContentException naming both the file and the field.
 */
using Crossblast.Game.Arena;
using Crossblast.Game.Ui;

namespace Crossblast.Game.Tests.Ui.Menus;

public sealed class RegionSettingsTests
{
    [Fact]
    public void The_shipped_regions_name_the_local_relay()
    {
        var regions = RegionSettings.Load();
        Assert.Contains(regions, r => r.Code == "local" && r.Address == "127.0.0.1" && r.Port == 5055);
    }

    /// <summary>
    /// Entries count from zero: in the second case the first region is valid, so the error must
    /// point at $[1].code. The third case shows that a blank address is refused just like an empty
    /// code.
    /// </summary>
    [Theory]
    [InlineData("""[{ "code": "eu", "address": "10.0.0.1", "port": 0 }]""", "$[0].port")]
    [InlineData("""[{ "code": "eu", "address": "10.0.0.1", "port": 5055 },""" + "\n" + """ { "code": "", "address": "10.0.0.2", "port": 5055 }]""", "$[1].code")]
    [InlineData("""[{ "code": "eu", "address": " ", "port": 5055 }]""", "$[0].address")]
    public void A_bad_region_is_refused_naming_the_file_and_the_entry(string json, string field)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("crossblast-regions-").FullName, "regions.json");
        File.WriteAllText(path, json);
        var error = Assert.Throws<ContentException>(() => RegionSettings.Load(path));
        Assert.Contains(path, error.Message);
        Assert.Contains(field, error.Message);
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }
}
