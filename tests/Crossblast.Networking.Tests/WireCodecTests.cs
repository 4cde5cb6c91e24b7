/*
 * Round-trips values through WireWriter and WireReader, then gives the pair input they must
 * reject. One table of samples serves two tests: the first writes each value alone, the second
 * writes them all back to back to compare reading with skipping. The rejection tests cover types
 * that cannot be sent, size and depth limits, malformed bytes and over-long names. On the reading
 * side the read and the skip path must both throw, so a skip may not be laxer than a read.
 */
using System.Numerics;

namespace Crossblast.Networking.Tests;

public sealed class WireCodecTests
{
    /// <summary>
    /// Equality after the trip is judged by Assert.Equal, which compares arrays element by element,
    /// so nested arrays and a null inside one can be listed directly.
    /// </summary>
    private static readonly object?[] Samples =
    [
        null, 0, int.MinValue, -1.25f, 86_400.125e3, true, false, "", "héllo", (byte)255, new Vector3(1, -2, 3.5f), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f),
        new[] { 1, 2, 3 }, new[] { 0.5f }, new[] { true, false }, new[] { "a", "" }, new byte[] { 0, 9 },
        new[] { Vector3.UnitX }, new[] { Quaternion.Identity }, new object?[] { 1, "two", new object?[] { 3f, null } },
    ];

    public static TheoryData<object?> Values => new(Samples);

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_value_kind_comes_back_equal_and_the_reader_ends_where_the_writer_did(object? value)
    {
        var w = new WireWriter(4);
        w.WriteValue(value);
        // The 42 is a sentinel: if ReadValue took a byte too few or too many, the next int would
        // come out wrong or ExpectEnd would throw.
        w.WriteInt(42);
        var r = new WireReader(w.Written);

        Assert.Equal(value, r.ReadValue());
        Assert.Equal(42, r.ReadInt());
        r.ExpectEnd();
    }

    [Fact]
    public void A_skipped_value_lands_on_the_same_byte_as_a_read_one()
    {
        var w = new WireWriter();
        foreach (var v in Samples) w.WriteValue(v);
        var read = new WireReader(w.Written);
        var skip = new WireReader(w.Written);
        foreach (var _ in Samples)
        {
            read.ReadValue();
            skip.SkipValue();
            // Comparing after each sample, not just at the end, pins a divergence to the value
            // that caused it.
            Assert.Equal(read.Position, skip.Position);
        }
        skip.ExpectEnd();
    }

    /// <summary>
    /// The Uri sits inside an object array to show that elements are checked too, and 2L shows that
    /// a long is not narrowed to the int the wire does carry.
    /// </summary>
    public static TheoryData<object> Unsendable => new() { 1.0m, 2L, 'c', new List<int>(), new object?[] { new Uri("http://x") }, DateTime.UnixEpoch };

    [Theory]
    [MemberData(nameof(Unsendable))]
    public void Types_the_wire_does_not_carry_are_refused_with_their_name(object value)
    {
        var e = Assert.Throws<ArgumentException>(() => new WireWriter().WriteValue(value));
        Assert.Contains("cannot be sent", e.Message);
    }

    [Fact]
    public void Limits_are_enforced_on_both_ends()
    {
        // An 'x' is one byte in UTF-8, so this string is exactly one byte over.
        Assert.Throws<ArgumentException>(() => new WireWriter().WriteString(new string('x', WireLimits.MaxStringBytes + 1)));
        Assert.Throws<ArgumentException>(() => new WireWriter().WriteValue(new int[WireLimits.MaxElements + 1]));
        object? nested = 1;
        // The loop runs MaxDepth + 1 times, which wraps the 1 in one array more than is allowed.
        for (var i = 0; i <= WireLimits.MaxDepth; i++) nested = new[] { nested };
        Assert.Throws<ArgumentException>(() => new WireWriter().WriteValue(nested));
    }

    public static TheoryData<byte[]> Malformed => new()
    {
        Array.Empty<byte>(),
        new byte[] { 99 }, // unknown tag
        new byte[] { 1, 0, 0 }, // truncated int
        new byte[] { 3, 2 }, // bool out of range
        new byte[] { 4, 10, (byte)'a' }, // string longer than the message
        new byte[] { 8, 0xFF, 0xFF, 0xFF, 0x7F }, // count over the limit
        new byte[] { 8, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 }, // count of six bytes
        new byte[] { 9, 100, 0, 0, 0, 0 }, // array longer than the message
        new byte[] { 4, 2, 0xC3, 0x28 }, // invalid UTF-8
        new byte[] { 15, 1, 15, 1, 15, 1, 15, 1, 15, 1, 0 }, // object arrays nested too deep
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_bytes_throw_a_format_error_when_read_and_when_skipped(byte[] bytes)
    {
        Assert.Throws<WireFormatException>(() => new WireReader(bytes).ReadValue());
        // A skip has to check content as well as length: the rows with the bad bool and the bad
        // UTF-8 have the right number of bytes and would pass a skip that merely counted them.
        Assert.Throws<WireFormatException>(() => new WireReader(bytes).SkipValue());
    }

    /// <summary>
    /// A null name selects the over-long case, which is built in the test because attribute
    /// arguments must be constants.
    /// </summary>
    [Theory]
    [InlineData("RpcServerPlantBomb", true)]
    [InlineData("ñ𝄞名", true)]
    [InlineData(null, false)]
    public void Names_within_the_character_limit_pass_and_longer_ones_fail_whether_read_or_skipped(string? name, bool fits)
    {
        var w = new WireWriter();
        w.WriteString(name ?? new string('é', WireLimits.MaxNameLength + 1));
        w.WriteByte(7);

        if (fits)
        {
            var read = new WireReader(w.Written);
            var skip = new WireReader(w.Written);
            Assert.Equal(name, read.ReadName());
            skip.SkipName();
            Assert.Equal((7, 7), (read.ReadByte(), skip.ReadByte()));
        }
        else
        {
            Assert.Throws<WireFormatException>(() => new WireReader(w.Written).ReadName());
            Assert.Throws<WireFormatException>(() => new WireReader(w.Written).SkipName());
        }
    }
}
