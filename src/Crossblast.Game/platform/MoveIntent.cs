using System.Numerics;
using Crossblast.Networking;

namespace Crossblast.Game.Platform;

/// <summary>
/// Where the controller of an object means to walk next, sent with its states: up to <see cref="MaxCells"/> cell
/// centres in the order it will reach them, each a step along one axis from the one before, and whether it stops at
/// the last. The default value knows nothing. On the wire: one byte (the count in the low two bits, the stop in
/// the third, the rest zero), then each cell as two signed bytes.
/// </summary>
public readonly struct MoveIntent : IEquatable<MoveIntent>
{
    /// <summary>Cells sent at most: at a walk of 3 units a second a second ahead, far more than a state's travel time.</summary>
    public const int MaxCells = 3;

    private const int CountMask = 0b011;
    private const int StopBit = 0b100;

    // Whole cell coordinates, packed x then z, for cells 0 to 2.
    private readonly sbyte x0, z0, x1, z1, x2, z2;

    private MoveIntent(int count, bool stops, sbyte x0, sbyte z0, sbyte x1, sbyte z1, sbyte x2, sbyte z2)
    {
        Count = count;
        Stops = stops;
        (this.x0, this.z0, this.x1, this.z1, this.x2, this.z2) = (x0, z0, x1, z1, x2, z2);
    }

    /// <summary>Cells held, 0 to <see cref="MaxCells"/>.</summary>
    public int Count { get; }

    /// <summary>True when the controller stops on the last cell.</summary>
    public bool Stops { get; }

    /// <summary>The centre of cell <paramref name="index"/> on the floor (y 0).</summary>
    public Vector3 this[int index] => index switch
    {
        0 when Count > 0 => new Vector3(x0, 0f, z0),
        1 when Count > 1 => new Vector3(x1, 0f, z1),
        2 when Count > 2 => new Vector3(x2, 0f, z2),
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    /// <summary>
    /// The first <see cref="MaxCells"/> of <paramref name="cells"/> (rounded to whole cells), stopping at the last
    /// only when it is the last of them all; nothing known when a cell lies beyond what the wire holds or two cells
    /// in a row are not one step apart.
    /// </summary>
    public static MoveIntent Path(ReadOnlySpan<Vector3> cells, bool stops)
    {
        Span<sbyte> c = stackalloc sbyte[MaxCells * 2];
        var count = Math.Min(cells.Length, MaxCells);
        for (var i = 0; i < count; i++)
        {
            var (x, z) = (MathF.Round(cells[i].X), MathF.Round(cells[i].Z));
            if (!(x >= sbyte.MinValue && x <= sbyte.MaxValue && z >= sbyte.MinValue && z <= sbyte.MaxValue)) return default;
            c[i * 2] = (sbyte)x;
            c[i * 2 + 1] = (sbyte)z;
            if (i > 0 && !Adjacent(c[i * 2 - 2], c[i * 2 - 1], c[i * 2], c[i * 2 + 1])) return default;
        }
        return new MoveIntent(count, stops && count > 0 && count == cells.Length, c[0], c[1], c[2], c[3], c[4], c[5]);
    }

    /// <summary>Writes the intent.</summary>
    public void Write(WireWriter stream)
    {
        stream.WriteByte((byte)(Count | (Stops ? StopBit : 0)));
        for (var i = 0; i < Count; i++)
        {
            var cell = this[i];
            stream.WriteByte(unchecked((byte)(sbyte)cell.X));
            stream.WriteByte(unchecked((byte)(sbyte)cell.Z));
        }
    }

    /// <summary>Reads an intent; unknown bits, a stop without cells or cells that are not one step apart are refused.</summary>
    public static MoveIntent Read(WireReader stream)
    {
        var head = stream.ReadByte();
        if ((head & ~(CountMask | StopBit)) != 0) throw new WireFormatException($"a move intent with unknown bits ({head:x2})");
        var count = head & CountMask;
        var stops = (head & StopBit) != 0;
        if (stops && count == 0) throw new WireFormatException("a move intent that stops without a cell");
        Span<sbyte> c = stackalloc sbyte[MaxCells * 2];
        for (var i = 0; i < count * 2; i++) c[i] = unchecked((sbyte)stream.ReadByte());
        for (var i = 1; i < count; i++)
            if (!Adjacent(c[i * 2 - 2], c[i * 2 - 1], c[i * 2], c[i * 2 + 1]))
                throw new WireFormatException($"a move intent whose cells {i - 1} and {i} are not one step apart");
        return new MoveIntent(count, stops, c[0], c[1], c[2], c[3], c[4], c[5]);
    }

    private static bool Adjacent(int ax, int az, int bx, int bz) => Math.Abs(ax - bx) + Math.Abs(az - bz) == 1;

    /// <inheritdoc />
    public bool Equals(MoveIntent other) =>
        Count == other.Count && Stops == other.Stops && (x0, z0, x1, z1, x2, z2) == (other.x0, other.z0, other.x1, other.z1, other.x2, other.z2);

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is MoveIntent other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => HashCode.Combine(Count, Stops, x0, z0, x1, z1, x2, z2);

    /// <summary>Equal intents.</summary>
    public static bool operator ==(MoveIntent a, MoveIntent b) => a.Equals(b);

    /// <summary>Different intents.</summary>
    public static bool operator !=(MoveIntent a, MoveIntent b) => !a.Equals(b);

    /// <inheritdoc />
    public override string ToString()
    {
        var self = this;
        return Count == 0 ? "no intent" : string.Join(" > ", Enumerable.Range(0, Count).Select(i => $"({self[i].X},{self[i].Z})")) + (Stops ? " stop" : "");
    }
}
