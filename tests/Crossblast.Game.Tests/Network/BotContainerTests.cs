/*
 * Checks how BotContainer writes a list of bots as JSON and reads it back. The exact text is
 * pinned, including member order and the empty list, and FromJson must restore ids and names. Text
 * that does not hold a bot list gives null and a reason in the out argument.
 */
using Crossblast.Game.Network;

namespace Crossblast.Game.Tests.Network;

public sealed class BotContainerTests
{
    [Fact]
    public void Bot_list_is_compact_json_with_members_in_declaration_order()
    {
        var list = new BotContainer(new List<BotEntry> { new(1001, "Ross57"), new(1002, "Zo3") });
        Assert.Equal("""{"botList":[{"networkViewID":1001,"botName":"Ross57"},{"networkViewID":1002,"botName":"Zo3"}]}""", list.ToJson());
        Assert.Equal("""{"botList":[]}""", new BotContainer().ToJson());
    }

    /// <summary>
    /// The list is shared, not copied: an entry added after construction appears in the JSON, so
    /// whoever keeps the list can still change the container.
    /// </summary>
    [Fact]
    public void Container_made_around_a_list_uses_that_list()
    {
        var entries = new List<BotEntry>();
        var container = new BotContainer(entries);
        entries.Add(new BotEntry(7, "Jibo1"));
        Assert.Same(entries, container.botList);
        Assert.Contains("Jibo1", container.ToJson());
    }

    [Fact]
    public void Parsing_gives_back_what_was_written()
    {
        var text = new BotContainer(new List<BotEntry> { new(5, "Buddy199"), new(-3, "") }).ToJson();
        var parsed = BotContainer.FromJson(text, out var error);
        Assert.Null(error);
        Assert.NotNull(parsed);
        // Compares the two fields as tuples, so the test does not rely on how BotEntry defines
        // equality. A negative id and an empty name must survive too.
        Assert.Equal(new[] { (5, "Buddy199"), (-3, "") }, parsed.botList.Select(e => (e.networkViewID, e.botName)));
    }

    /// <summary>
    /// Malformed text, a null entry, a wrongly typed id and a bare JSON null are refused through
    /// the return value, without an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("""{"botList":[null]}""")]
    [InlineData("""{"botList":[{"networkViewID":"x","botName":"a"}]}""")]
    [InlineData("null")]
    public void Text_that_is_not_a_bot_list_is_refused_with_a_reason(string text)
    {
        Assert.Null(BotContainer.FromJson(text, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
