/*
 * Checks the JSON writer and reader by comparing written text character for character and then
 * reading it back into objects. The models mix public fields with a property and a private field,
 * so one expected string shows both what is written and what is left out. Container adds nesting,
 * an array and a nullable reference, and it is also the target type for the malformed inputs,
 * whose messages must name it.
 */
using Crossblast.Engine.Json;

namespace Crossblast.Engine.Tests.Json;

public sealed class CompactJsonTests
{
    public enum Kind { Plain, Fancy }

    public class Entry
    {
        /// <summary>
        /// With zulu declared ahead of alpha, a writer that sorted fields by name would fail the
        /// exact comparison.
        /// </summary>
        public string zulu = "";
        public int alpha;
        public float mid;
        public Kind kind;
        public string Ignored { get; set; } = "property";
        private int hidden = 5;
        public int Hidden() => hidden;
    }

    public sealed class SpecialEntry : Entry
    {
        /// <summary>
        /// Sorts before the inherited names, yet must be written after them, so base fields come
        /// first whatever they are called.
        /// </summary>
        public bool aaFirstInSub;
        public List<int> counts = new();
    }

    public sealed class Container
    {
        public List<Entry> bots = new();
        public string[] names = Array.Empty<string>();
        public Entry? lone;
    }

    [Fact]
    public void Fields_are_written_in_declaration_order_base_first_without_white_space_or_properties()
    {
        var json = CompactJson.Serialize(new SpecialEntry { zulu = "z", alpha = 1, mid = 2.5f, kind = Kind.Fancy, aaFirstInSub = true, counts = { 3, 4 } });
        Assert.Equal("{\"zulu\":\"z\",\"alpha\":1,\"mid\":2.5,\"kind\":1,\"aaFirstInSub\":true,\"counts\":[3,4]}", json);
    }

    [Fact]
    public void A_list_of_objects_reads_back_into_typed_objects()
    {
        var before = new Container
        {
            bots = { new Entry { zulu = "Bot A", alpha = -7, mid = 0.1f, kind = Kind.Fancy }, new Entry { zulu = "Bot B" } },
            names = new[] { "x", "" },
            lone = null,
        };
        var json = CompactJson.Serialize(before);
        // The float 0.1f must come out as 0.1, not as the longer digits it has when widened to a
        // double; enums are written as numbers and a null reference as null.
        Assert.Equal("{\"bots\":[{\"zulu\":\"Bot A\",\"alpha\":-7,\"mid\":0.1,\"kind\":1},{\"zulu\":\"Bot B\",\"alpha\":0,\"mid\":0,\"kind\":0}],\"names\":[\"x\",\"\"],\"lone\":null}", json);

        var after = CompactJson.Deserialize<Container>(json);
        Assert.Equal(2, after.bots.Count);
        Assert.Equal(("Bot A", -7, 0.1f, Kind.Fancy), (after.bots[0].zulu, after.bots[0].alpha, after.bots[0].mid, after.bots[0].kind));
        Assert.Equal("Bot B", after.bots[1].zulu);
        Assert.Equal(new[] { "x", "" }, after.names);
        Assert.Null(after.lone);
        Assert.Equal(json, CompactJson.Serialize(after));
    }

    [Fact]
    public void Missing_fields_keep_their_defaults_and_unknown_fields_are_skipped()
    {
        // Ignored is present in the text but is a property, so its value is passed over just like
        // the unknown nested object.
        var entry = CompactJson.Deserialize<Entry>("{ \"alpha\" : 3, \"unknown\": {\"deep\": [1, 2]},\n \"Ignored\": \"set\" }");
        Assert.Equal(3, entry.alpha);
        Assert.Equal("", entry.zulu);
        Assert.Equal("property", entry.Ignored);
        Assert.Equal(5, entry.Hidden());
    }

    [Theory]
    [InlineData("quote \" and backslash \\", "quote \\\" and backslash \\\\")]
    [InlineData("line\nfeed\ttab\rreturn", "line\\nfeed\\ttab\\rreturn")]
    [InlineData("bell\u0007 nul\u0000", "bell\\u0007 nul\\u0000")]
    [InlineData("<b>&'</b>", "<b>&'</b>")]
    [InlineData("Zoë ☃", "Zoë ☃")]
    public void Strings_are_escaped_as_json_requires_and_read_back_unchanged(string text, string escaped)
    {
        var json = CompactJson.Serialize(new Entry { zulu = text });
        Assert.StartsWith("{\"zulu\":\"" + escaped + "\",", json);
        Assert.Equal(text, CompactJson.Deserialize<Entry>(json).zulu);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("{\"bots\":[{\"zulu\":\"a\"}", "line 1")]
    [InlineData("{\"bots\":[{\"alpha\":\"three\"}]}", "$.bots[0].alpha")]
    [InlineData("{\"bots\":[1,]}", "line 1")]
    [InlineData("{'bots':[]}", "line 1")]
    [InlineData("null", "null")]
    [InlineData("[1,2]", "Container")]
    public void Malformed_text_gives_a_clear_error(string json, string mentioned)
    {
        // A syntax error must mention its line and a wrongly typed value its path, such as
        // $.bots[0].alpha; the Try form reports the same inputs by returning false.
        var error = Assert.Throws<JsonFormatException>(() => CompactJson.Deserialize<Container>(json));
        Assert.Contains("Container", error.Message);
        Assert.Contains(mentioned, error.Message);
        Assert.False(CompactJson.TryDeserialize<Container>(json, out _));
    }

    [Fact]
    public void A_value_json_cannot_hold_is_an_error_when_written()
    {
        Assert.Throws<JsonFormatException>(() => CompactJson.Serialize(new Entry { mid = float.NaN }));
    }
}
