/*
 * Runs LayerLint over the game's real source, which must be free of findings, and over small
 * made-up sources, one file at a time. CheckOneFile writes such a source into a temporary tree
 * whose first folder decides its layer, and returns the path with the findings so that a test can
 * check the exact prefix.
 */
namespace Crossblast.Game.Tests.Content;

public sealed class LayerLintTests
{
    [Fact]
    public void No_game_folder_uses_a_folder_above_it_and_every_namespace_follows_its_folder()
    {
        Assert.Empty(LayerLint.Check(LayerLint.SourceRoot()));
    }

    [Theory]
    [InlineData("arena/Bomb.cs", "using Crossblast.Game.Economy;\n\nnamespace Crossblast.Game.Arena;\n", 1, "arena/ uses economy/, a layer above it")]
    [InlineData("network/Rule.cs", "namespace Crossblast.Game.Network;\n\nclass Rule { Crossblast.Game.Rewards.MatchRewardHandler? h; }\n", 3, "network/ uses rewards/, a layer above it")]
    [InlineData("bots/Bot.cs", "namespace Crossblast.Game.Bots;\n\nclass Bot { void F() => Ui.UIGameplay.Show(); }\n", 3, "bots/ uses ui/, a layer above it")]
    [InlineData("platform/Ads.cs", "using Score = Crossblast.Game.Network.NetworkGameScore;\nnamespace Crossblast.Game.Platform;\n", 1, "platform/ uses network/, a layer above it")]
    [InlineData("economy/Shop.cs", "namespace Crossblast.Game.Arena;\n", 1, "namespace Crossblast.Game.Arena does not match its folder (Crossblast.Game.Economy)")]
    [InlineData("tools/Thing.cs", "namespace Crossblast.Game.Tools;\n", 1, "lies outside the layered folders")]
    public void A_fault_is_reported_at_its_file_and_line(string file, string source, int line, string message)
    {
        var (path, findings) = CheckOneFile(file, source);

        // Exactly one finding is allowed, so a source here must be correct apart from its one
        // fault, including its namespace.
        var finding = Assert.Single(findings);
        Assert.StartsWith($"{path}:{line}: ", finding, StringComparison.Ordinal);
        Assert.Contains(message, finding, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers the equal case as well as the lower one: ui and camera share layer 3, and arena and
    /// bots share layer 1.
    /// </summary>
    [Theory]
    [InlineData("ui/Menu.cs", "using Crossblast.Game.Camera;\nusing Crossblast.Game.Arena;\nnamespace Crossblast.Game.Ui;\n")]
    [InlineData("arena/Bomb.cs", "using Crossblast.Game.Bots;\nusing Crossblast.Game.Platform;\nnamespace Crossblast.Game.Arena;\nclass B { object n = Network.MatchRunOptions.Rules; }\n")]
    [InlineData("rewards/Daily.cs", "using Crossblast.Game.Economy;\nnamespace Crossblast.Game.Rewards;\n")]
    public void Using_the_own_layer_or_one_below_is_allowed(string file, string source)
    {
        Assert.Empty(CheckOneFile(file, source).Findings);
    }

    private static (string Path, List<string> Findings) CheckOneFile(string file, string source)
    {
        var root = Path.Combine(Path.GetTempPath(), "layer-lint-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(root, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, source);
            // The check finishes before the folder is deleted; callers use the path only as text.
            return (path, LayerLint.Check(root));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
