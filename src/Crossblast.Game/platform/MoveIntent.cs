using System.Numerics;
using Crossblast.Networking;

namespace Crossblast.Game.Platform;

/// <summary>
/// Where the controller of an object means to walk next, sent with its states: either up to <see cref="MaxCells"/>
/// cell centres in the order it will reach them, each a step along one axis from the one before, and whether it
/// stops at the last (a program that knows its path), or the way a player holds the stick, each axis -1, 0 or 1
/// (the player turns where that way opens and stops when nothing is held). A path may start a while after the state
/// (<see cref="StartsIn"/>: a program that waits for something it knows the time of). The default value knows nothing.
/// On the wire: one byte (the count in the low two bits, the stop in the third, a held way in the fourth, its x and z
/// in the two pairs above: 0 none, 1 plus, 2 minus; for a path the fifth bit tells a later start), then each cell as
/// two signed bytes, then a later start's milliseconds as two bytes.
/// </summary>
public readonly struct MoveIntent : IEquatable<MoveIntent>
{
    /// <summary>Cells sent at most: at a walk of 3 units a second a second ahead, far more than a state's travel time.</summary>
    public const int MaxCells = 3;

    /// <summary>Distance within which a walker has reached a cell of its path.</summary>
    public const float ReachedDistance = 0.1f;

    private const int CountMask = 0b0000_0011;
    private const int StopBit = 0b0000_0100;
    private const int HoldBit = 0b0000_1000;
    private const int LaterBit = 0b0001_0000;
    private const int HeldXShift = 4;
    private const int HeldZShift = 6;
    // A stick pushed less than this share of the way along an axis does not hold that axis (8 sectors of 45 degrees).
    private const float HoldShare = 0.38f;

    // Whole cell coordinates, packed x then z, for cells 0 to 2.
    private readonly sbyte x0, z0, x1, z1, x2, z2;
    private readonly ushort laterMs;

    private MoveIntent(int count, bool stops, sbyte x0, sbyte z0, sbyte x1, sbyte z1, sbyte x2, sbyte z2, ushort laterMs = 0)
    {
        Count = count;
        Stops = stops;
        (this.x0, this.z0, this.x1, this.z1, this.x2, this.z2) = (x0, z0, x1, z1, x2, z2);
        this.laterMs = laterMs;
    }

    private MoveIntent(sbyte heldX, sbyte heldZ)
    {
        Holds = true;
        (x0, z0) = (heldX, heldZ);
    }

    /// <summary>True when the intent is the way a player holds the stick (<see cref="Held"/>) rather than a path.</summary>
    public bool Holds { get; }

    /// <summary>The way held, each of x and z -1, 0 or 1 (zero: nothing held, the player is stopping); zero for a path.</summary>
    public Vector3 Held => Holds ? new Vector3(x0, 0f, z0) : Vector3.Zero;

    /// <summary>Cells held, 0 to <see cref="MaxCells"/>.</summary>
    public int Count { get; }

    /// <summary>True when the controller stops on the last cell.</summary>
    public bool Stops { get; }

    /// <summary>Seconds after the state at which the walk along the path starts (whole milliseconds); 0 for now.</summary>
    public float StartsIn => laterMs / 1000f;

    /// <summary>
    /// The same path started <paramref name="seconds"/> after the state, rounded to whole milliseconds and held to
    /// what the wire carries (about 65 s); an intent that is not a path is returned as it is.
    /// </summary>
    public MoveIntent StartingIn(float seconds)
    {
        if (Holds || Count == 0) return this;
        var ms = seconds > 0f ? (ushort)MathF.Min(ushort.MaxValue, MathF.Round(seconds * 1000f)) : (ushort)0;
        return new MoveIntent(Count, Stops, x0, z0, x1, z1, x2, z2, ms);
    }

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

    /// <summary>
    /// The way the controller walks from <paramref name="position"/> next, each of x and z -1, 0 or 1: the way held,
    /// or along the axis that leads to the path's first cell (past it when it is within
    /// <see cref="ReachedDistance"/>, the second); zero when it stays (on the cell its path stops on, nothing known).
    /// </summary>
    public Vector3 Heading(Vector3 position)
    {
        if (Holds) return Held;
        if (Count == 0) return Vector3.Zero;
        var to = this[0] - position with { Y = 0f };
        // A walker that stops on its last cell has arrived once on it: it slides a little past as it comes to rest.
        if (Count == 1 && Stops && to.Length() <= 0.5f) return Vector3.Zero;
        if (to.Length() > ReachedDistance) return MathF.Abs(to.X) >= MathF.Abs(to.Z) ? new Vector3(MathF.Sign(to.X), 0f, 0f) : new Vector3(0f, 0f, MathF.Sign(to.Z));
        return Count > 1 ? this[1] - this[0] : Vector3.Zero;
    }

    /// <summary>A player holding the stick towards <paramref name="direction"/> (x and z on the floor); zero holds nothing.</summary>
    public static MoveIntent Holding(Vector3 direction)
    {
        var length = MathF.Sqrt(direction.X * direction.X + direction.Z * direction.Z);
        if (!(length > 0f)) return new MoveIntent(0, 0);
        return new MoveIntent(Sign(direction.X / length), Sign(direction.Z / length));
    }

    private static sbyte Sign(float share) => share >= HoldShare ? (sbyte)1 : share <= -HoldShare ? (sbyte)-1 : (sbyte)0;

    /// <summary>Writes the intent.</summary>
    public void Write(WireWriter stream)
    {
        if (Holds)
        {
            stream.WriteByte((byte)(HoldBit | (Code(x0) << HeldXShift) | (Code(z0) << HeldZShift)));
            return;
        }
        stream.WriteByte((byte)(Count | (Stops ? StopBit : 0) | (laterMs > 0 ? LaterBit : 0)));
        for (var i = 0; i < Count; i++)
        {
            var cell = this[i];
            stream.WriteByte(unchecked((byte)(sbyte)cell.X));
            stream.WriteByte(unchecked((byte)(sbyte)cell.Z));
        }
        if (laterMs == 0) return;
        stream.WriteByte((byte)(laterMs >> 8));
        stream.WriteByte((byte)laterMs);
    }

    private static int Code(sbyte sign) => sign switch { 1 => 1, -1 => 2, _ => 0 };

    /// <summary>
    /// Reads an intent; unknown bits, a stop or a later start without cells, a later start of 0 ms, cells that are
    /// not one step apart and a held way with cells or with an axis coded 3 are refused.
    /// </summary>
    public static MoveIntent Read(WireReader stream)
    {
        var head = stream.ReadByte();
        if ((head & HoldBit) != 0)
        {
            if ((head & (CountMask | StopBit)) != 0) throw new WireFormatException($"a move intent with both a held way and a path ({head:x2})");
            return new MoveIntent(Axis(head >> HeldXShift & 3, head), Axis(head >> HeldZShift & 3, head));
        }
        if ((head & ~(CountMask | StopBit | LaterBit)) != 0) throw new WireFormatException($"a move intent with unknown bits ({head:x2})");
        var count = head & CountMask;
        var stops = (head & StopBit) != 0;
        var later = (head & LaterBit) != 0;
        if ((stops || later) && count == 0) throw new WireFormatException($"a move intent that stops or starts later without a cell ({head:x2})");
        Span<sbyte> c = stackalloc sbyte[MaxCells * 2];
        for (var i = 0; i < count * 2; i++) c[i] = unchecked((sbyte)stream.ReadByte());
        for (var i = 1; i < count; i++)
            if (!Adjacent(c[i * 2 - 2], c[i * 2 - 1], c[i * 2], c[i * 2 + 1]))
                throw new WireFormatException($"a move intent whose cells {i - 1} and {i} are not one step apart");
        var laterMs = later ? (ushort)(stream.ReadByte() << 8 | stream.ReadByte()) : (ushort)0;
        if (later && laterMs == 0) throw new WireFormatException("a move intent that starts later by 0 ms");
        return new MoveIntent(count, stops, c[0], c[1], c[2], c[3], c[4], c[5], laterMs);
    }

    private static sbyte Axis(int code, byte head) => code switch
    {
        0 => 0,
        1 => 1,
        2 => -1,
        _ => throw new WireFormatException($"a move intent with a held axis coded 3 ({head:x2})"),
    };

    private static bool Adjacent(int ax, int az, int bx, int bz) => Math.Abs(ax - bx) + Math.Abs(az - bz) == 1;

    /// <inheritdoc />
    public bool Equals(MoveIntent other) =>
        Count == other.Count && Stops == other.Stops && Holds == other.Holds && laterMs == other.laterMs
        && (x0, z0, x1, z1, x2, z2) == (other.x0, other.z0, other.x1, other.z1, other.x2, other.z2);

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is MoveIntent other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => HashCode.Combine(Count, Stops, Holds, x0, z0, (x1, z1, x2, z2), laterMs);

    /// <summary>Equal intents.</summary>
    public static bool operator ==(MoveIntent a, MoveIntent b) => a.Equals(b);

    /// <summary>Different intents.</summary>
    public static bool operator !=(MoveIntent a, MoveIntent b) => !a.Equals(b);

    /// <inheritdoc />
    public override string ToString()
    {
        if (Holds) return $"holds ({x0},{z0})";
        var self = this;
        return Count == 0 ? "no intent" : string.Join(" > ", Enumerable.Range(0, Count).Select(i => $"({self[i].X},{self[i].Z})")) + (Stops ? " stop" : "")
            + (laterMs > 0 ? $" in {laterMs} ms" : "");
    }
}
