/*
 * Checks MoveIntent, which carries either a path of grid cells or the held direction of a stick.
 * Most tests build an intent from world positions, compare its text form, then write it and read
 * it back through RoundTrip. The tables of malformed bytes go straight to Read, which must answer
 * with a WireFormatException. A path that cannot be expressed becomes "no intent" when built,
 * while the same fault in received bytes is an error.
 */
using System.Numerics;
using Crossblast.Game.Platform;
using Crossblast.Networking;

namespace Crossblast.Game.Tests.Platform;

/// <summary>The path a controller sends with its states: what it keeps, and the bytes it refuses.</summary>
public sealed class MoveIntentTests
{
    /// <summary>
    /// ExpectEnd makes the trip fail when Read leaves bytes behind, which would shift whatever
    /// follows on the wire.
    /// </summary>
    private static MoveIntent RoundTrip(MoveIntent intent)
    {
        var writer = new WireWriter();
        intent.Write(writer);
        var reader = new WireReader(writer.Written);
        var back = MoveIntent.Read(reader);
        reader.ExpectEnd();
        return back;
    }

    /// <summary>
    /// X and Z are rounded to the nearest cell and the height is dropped: (-2.04, 0.7, -127)
    /// becomes (-2,-127). A path holds at most three cells, each one step along one axis from the
    /// last. A coordinate of 128 is already too large, and one unusable cell discards the whole
    /// path.
    /// </summary>
    public static TheoryData<string, Vector3[], bool, string> Paths => new()
    {
        { "nothing known", [], false, "no intent" },
        { "one cell, going on", [new(3, 0, 1)], false, "(3,1)" },
        { "a corner and a stop", [new(3, 0, 1), new(4, 0, 1), new(4, 0, 2)], true, "(3,1) > (4,1) > (4,2) stop" },
        { "cells left and below the origin, off-centre positions rounded", [new(-2.04f, 0.7f, -127), new(-1, 0, -127.2f)], true, "(-2,-127) > (-1,-127) stop" },
        // A plan longer than the wire holds ends somewhere unsent: the receiver must not stop at the third cell.
        { "a longer plan keeps its first cells and no stop", [new(1, 0, 1), new(2, 0, 1), new(3, 0, 1), new(4, 0, 1)], true, "(1,1) > (2,1) > (3,1)" },
        { "a stop without cells is nothing known", [], true, "no intent" },
        { "cells not one step apart are nothing known", [new(1, 0, 1), new(3, 0, 1)], true, "no intent" },
        { "a diagonal step is nothing known", [new(1, 0, 1), new(2, 0, 2)], false, "no intent" },
        { "a repeated cell is nothing known", [new(1, 0, 1), new(1, 0, 1)], false, "no intent" },
        { "a cell beyond what the wire holds is nothing known", [new(128, 0, 1)], false, "no intent" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_path_keeps_its_cells_in_order_and_comes_back_the_same_from_the_wire(string what, Vector3[] cells, bool stops, string expected)
    {
        var intent = MoveIntent.Path(cells, stops);

        // A plain true assertion is used so that the failure names the case as well as the intent.
        Assert.True(expected == intent.ToString(), $"{what}: {intent}");
        var back = RoundTrip(intent);
        Assert.Equal(intent, back);
        Assert.Equal(intent.Count, back.Count);
        for (var i = 0; i < back.Count; i++) Assert.Equal(intent[i], back[i]);
    }

    /// <summary>
    /// One leading byte and two bytes for each of two cells make 5; a later start adds two more,
    /// making 7. Two bytes hold at most 65535, so 1000 s, or 1000000 ms, is cut to that. 0.0006 s
    /// is 0.6 ms and rounds up to 1 ms.
    /// </summary>
    public static TheoryData<string, float, string, int> LaterStarts => new()
    {
        { "a quarter of a second", 0.25f, "(3,1) > (4,1) in 250 ms", 7 },
        { "rounded to whole milliseconds", 0.0006f, "(3,1) > (4,1) in 1 ms", 7 },
        { "now: nothing more on the wire", 0f, "(3,1) > (4,1)", 5 },
        { "before the state is now", -1f, "(3,1) > (4,1)", 5 },
        { "held to what the wire carries", 1000f, "(3,1) > (4,1) in 65535 ms", 7 },
    };

    [Theory]
    [MemberData(nameof(LaterStarts))]
    public void A_path_that_starts_later_keeps_its_start_and_cells_through_the_wire(string what, float seconds, string expected, int bytes)
    {
        var intent = MoveIntent.Path([new Vector3(3, 0, 1), new Vector3(4, 0, 1)], stops: false).StartingIn(seconds);

        Assert.True(expected == intent.ToString(), $"{what}: {intent}");
        var writer = new WireWriter();
        intent.Write(writer);
        // The size is checked apart from the round trip, since a start of zero written out in full
        // would also come back equal.
        Assert.Equal(bytes, writer.Written.Count);
        var back = RoundTrip(intent);
        Assert.Equal(intent, back);
        Assert.Equal(intent.StartsIn, back.StartsIn);
        // The start is part of what the intent says: one that starts later is not the same as one that starts now.
        Assert.Equal(bytes == 7, back != MoveIntent.Path([new Vector3(3, 0, 1), new Vector3(4, 0, 1)], stops: false));
    }

    /// <summary>
    /// A held stick and an empty intent have no path to delay, so StartingIn returns them
    /// unchanged.
    /// </summary>
    [Fact]
    public void Only_a_path_starts_later()
    {
        Assert.Equal(MoveIntent.Holding(new Vector3(1, 0, 0)), MoveIntent.Holding(new Vector3(1, 0, 0)).StartingIn(1f));
        Assert.Equal(default, default(MoveIntent).StartingIn(1f));
    }

    /// <summary>
    /// Each axis is reduced to -1, 0 or 1, and a small part counts by its share of the push, not by
    /// its size: -0.3 beside 0.9 is dropped, while 0.1 beside 0.1 is kept.
    /// </summary>
    public static TheoryData<string, Vector3, string> Holds => new()
    {
        { "one key", new(1, 0, 0), "holds (1,0)" },
        { "two keys", new(-1, 0, 1), "holds (-1,1)" },
        { "a stick a little off the axis holds the axis", new(0.9f, 0, -0.3f), "holds (1,0)" },
        { "a short push counts as much as a full one", new(0.1f, 0, 0.1f), "holds (1,1)" },
        { "nothing held: stopping", Vector3.Zero, "holds (0,0)" },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void A_held_stick_is_sent_as_its_way_on_each_axis(string what, Vector3 stick, string expected)
    {
        var intent = MoveIntent.Holding(stick);

        Assert.True(expected == intent.ToString(), $"{what}: {intent}");
        var back = RoundTrip(intent);
        Assert.Equal(intent, back);
        Assert.Equal(intent.Held, back.Held);
        // A released stick still counts as holding, with the direction (0,0), which sets it apart
        // from no intent. A held intent has no cells.
        Assert.True(back.Holds && back.Count == 0);
    }

    /// <summary>
    /// The first byte gives the form and the number of cells, and the cells follow as pairs. In
    /// "fewer cell bytes than the count", a count of 2 needs four bytes and three follow. In "cells
    /// two steps apart", the pairs are (1,1) and (3,1). An empty input is refused as well, not read
    /// as no intent.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "a held way with a path", [0b0001_1001, 1, 1] },
        { "a held axis coded 3", [0b0011_1000] },
        { "missing (a state of the older form ends before it)", [] },
        { "unknown bits", [0b1000_0001, 1, 1] },
        { "a stop without cells", [0b100] },
        { "a later start without cells", [0b1_0000, 0, 5] },
        { "a later start of 0 ms", [0b1_0001, 1, 1, 0, 0] },
        { "a later start cut short", [0b1_0001, 1, 1, 1] },
        { "fewer cell bytes than the count", [2, 1, 1, 2] },
        { "cells two steps apart", [2, 1, 1, 3, 1] },
        { "cells on a diagonal", [2, 1, 1, 2, 2] },
        { "the same cell twice", [3, 1, 1, 2, 1, 2, 1] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_bytes_are_refused_with_a_wire_error(string what, byte[] bytes)
    {
        var reader = new WireReader(new ArraySegment<byte>(bytes));

        // The exception is recorded instead of asserted here, so that the message can name the
        // case and show "read" when the bytes were accepted.
        var e = Record.Exception(() => MoveIntent.Read(reader));

        Assert.True(e is WireFormatException, $"{what}: {e?.GetType().Name ?? "read"}");
    }

    [Fact]
    public void A_cell_index_past_the_count_is_refused()
    {
        var intent = MoveIntent.Path([new Vector3(1, 0, 1)], stops: false);

        // One cell makes index 0 the last valid one. An empty intent has no valid index, so even 0
        // is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => intent[1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => default(MoveIntent)[0]);
    }
}
