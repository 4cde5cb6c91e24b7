/*
 * Runs ContentLint over the real content, which must give no findings, and then over copies that
 * each have one fault written in. A fault is made by replacing a piece of text in a temporary
 * copy, and its line is worked out from the text before it, so the expected position follows the
 * content when that is edited.
 */
using Crossblast.Game.Arena;

namespace Crossblast.Game.Tests.Content;

public sealed class ContentLintTests
{
    [Fact]
    public void The_shipped_content_has_no_broken_reference()
    {
        Assert.Empty(ContentLint.Check(ContentPaths.Root));
    }

    /// <summary>
    /// The texts must match the shipped files exactly. In the duplicate case PowerUpVirus has to
    /// come earlier in the file than PowerUpGold, because the lint reports the second use.
    /// </summary>
    [Theory]
    [InlineData("catalogue/characters.json", "\"id\": \"GOLD\", \"amount\": 1500", "\"id\": \"GOLDEN\", \"amount\": 1500", "currency 'GOLDEN'")]
    [InlineData("rewards/deathmatch.json", "\"DIAMOND\", \"amount\": 5", "\"RUBY\", \"amount\": 5", "currency 'RUBY'")]
    [InlineData("tuning/arena.json", "\"currencyId\": \"GOLD\"", "\"currencyId\": \"gold\"", "currency 'gold'")]
    [InlineData("tuning/arena.json", "\"powerUpTemplate\": \"PowerUpMoveSpeed\"", "\"powerUpTemplate\": \"PowerUpMoveSped\"", "pick-up 'PowerUpMoveSped'")]
    [InlineData("tuning/powerups.json", "\"PowerUpKickBomb\", \"powerUpEffect\": \"PowerUpEffect\"", "\"PowerUpKickBomb\", \"powerUpEffect\": \"Sparkles\"", "effect template 'Sparkles'")]
    [InlineData("tuning/powerups.json", "\"name\": \"PowerUpGold\"", "\"name\": \"PowerUpVirus\"", "name 'PowerUpVirus' is used twice")]
    [InlineData("bots/bots.json", "\"characterDataIndex\": 2", "\"characterDataIndex\": 40", "characterDataIndex 40")]
    [InlineData("bots/bots.json", "\"bombDataIndex\": 1,", "\"bombDataIndex\": -2,", "bombDataIndex -2")]
    [InlineData("rules/deathmatch.json", "\"rewards\": \"deathmatch\"", "\"rewards\": \"duel\"", "reward table 'duel'")]
    [InlineData("maps/Ring.map", "#*", "b*", "the border must be wall")]
    public void A_broken_reference_is_reported_at_its_file_and_line(string file, string original, string broken, string message)
    {
        var root = CopyOfContent();
        try
        {
            var path = Path.Combine(root, file);
            var text = File.ReadAllText(path);
            var at = text.IndexOf(original, StringComparison.Ordinal);
            // Stops with a clear message when edited content no longer holds the text; otherwise
            // the slicing below would fail on an index of -1.
            Assert.True(at >= 0, $"fixture text not found in {file}");
            File.WriteAllText(path, text[..at] + broken + text[(at + original.Length)..]);
            var line = text[..at].Count(c => c == '\n') + 1;

            var findings = ContentLint.Check(root);

            // Looks for one matching finding and allows others, as a single fault can upset
            // several checks.
            Assert.Contains(findings, f => f.StartsWith($"{path}:{line}: ", StringComparison.Ordinal) && f.Contains(message, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static string CopyOfContent()
    {
        var root = Path.Combine(Path.GetTempPath(), "content-lint-" + Guid.NewGuid().ToString("N"));
        foreach (var source in Directory.EnumerateFiles(ContentPaths.Root, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, Path.GetRelativePath(ContentPaths.Root, source));
            // File.Copy does not create folders, so the target's folder has to exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target);
        }
        return root;
    }
}
