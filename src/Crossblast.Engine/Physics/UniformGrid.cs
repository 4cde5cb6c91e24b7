using System.Numerics;

namespace Crossblast.Engine.Physics;

/// <summary>
/// Colliders bucketed by the square cells their bounds cover; each cell is a linked list of entries in shared arrays,
/// and removed entries are reused. Cells are centred on whole coordinates, like the arena's own cells, so a piece
/// standing on one cell fills one grid cell.
/// </summary>
internal sealed class UniformGrid
{
    private const int MaxCells = 1 << 16;

    private int[] heads = new int[256];
    // A collider and the next entry of its cell side by side: a struct store needs no array-variance check.
    private Entry[] entries = new Entry[256];
    // Entries in use up to here; below it, freed ones form a list through Next starting at free.
    private int count;
    private int free = -1;
    private int live;
    private float cellSize = 1f;
    // Cell sizes are powers of two, so multiplying by this gives exactly the quotient, without a division.
    private float inverseCellSize = 1f;
    private int originX;
    private int originZ;
    private int width;
    private int height;

    /// <summary>Empties the grid and sizes it to cover <paramref name="min"/>..<paramref name="max"/>, coarsening cells for huge areas.</summary>
    public void Reset(Vector2 min, Vector2 max)
    {
        cellSize = 1f;
        inverseCellSize = 1f;
        while (true)
        {
            originX = Cell(min.X);
            originZ = Cell(min.Y);
            width = Cell(max.X) - originX + 1;
            height = Cell(max.Y) - originZ + 1;
            if ((long)width * height <= MaxCells) break;
            cellSize *= 2f;
            inverseCellSize = 1f / cellSize;
        }
        var cells = width * height;
        if (heads.Length < cells) heads = new int[Math.Max(cells, heads.Length * 2)];
        Array.Fill(heads, -1, 0, cells);
        count = 0;
        free = -1;
        live = 0;
    }

    /// <summary>True when <paramref name="min"/>..<paramref name="max"/> lies inside the area the grid was sized for.</summary>
    public bool Covers(Vector2 min, Vector2 max) =>
        width > 0 && Cell(min.X) >= originX && Cell(min.Y) >= originZ && Cell(max.X) < originX + width && Cell(max.Y) < originZ + height;

    /// <summary>Adds <paramref name="collider"/> to every cell its bounds reach into (an edge lying on a cell line stays out of the next cell).</summary>
    public void Insert(Collider collider, Vector2 min, Vector2 max)
    {
        Cells(min, max, out var x0, out var z0, out var x1, out var z1);
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                int entry;
                if (free >= 0)
                {
                    entry = free;
                    free = entries[entry].Next;
                }
                else
                {
                    if (count == entries.Length) Array.Resize(ref entries, count * 2);
                    entry = count++;
                }
                var cell = z * width + x;
                ref var slot = ref entries[entry];
                slot.Item = collider;
                slot.Next = heads[cell];
                heads[cell] = entry;
                live++;
            }
    }

    /// <summary>Takes <paramref name="collider"/> out of the cells it was inserted into with the same bounds.</summary>
    public void Remove(Collider collider, Vector2 min, Vector2 max)
    {
        Cells(min, max, out var x0, out var z0, out var x1, out var z1);
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                var cell = z * width + x;
                for (int e = heads[cell], previous = -1; e >= 0; previous = e, e = entries[e].Next)
                {
                    if (entries[e].Item != collider) continue;
                    if (previous < 0) heads[cell] = entries[e].Next;
                    else entries[previous].Next = entries[e].Next;
                    entries[e] = new Entry { Next = free };
                    free = e;
                    live--;
                    break;
                }
            }
    }

    private void Cells(Vector2 min, Vector2 max, out int x0, out int z0, out int x1, out int z1)
    {
        var lowX = Cell(min.X);
        var lowZ = Cell(min.Y);
        x0 = Math.Max(lowX - originX, 0);
        z0 = Math.Max(lowZ - originZ, 0);
        x1 = Math.Min(Math.Max(CellBelow(max.X), lowX) - originX, width - 1);
        z1 = Math.Min(Math.Max(CellBelow(max.Y), lowZ) - originZ, height - 1);
    }

    /// <summary>The cells the given bounds touch, edges included, clamped to the grid; false when they miss it or the grid is empty.</summary>
    public bool CellRange(Vector2 min, Vector2 max, out int x0, out int z0, out int x1, out int z1)
    {
        var margin = cellSize * 1e-4f;
        x0 = Math.Max(Cell(min.X - margin) - originX, 0);
        z0 = Math.Max(Cell(min.Y - margin) - originZ, 0);
        x1 = Math.Min(Cell(max.X + margin) - originX, width - 1);
        z1 = Math.Min(Cell(max.Y + margin) - originZ, height - 1);
        return live > 0 && x0 <= x1 && z0 <= z1;
    }

    /// <summary>First entry of a cell, or -1.</summary>
    public int Head(int x, int z) => heads[z * width + x];

    /// <summary>The entry after <paramref name="entry"/> in its cell, or -1.</summary>
    public int Next(int entry) => entries[entry].Next;

    /// <summary>The collider of an entry.</summary>
    public Collider Item(int entry) => entries[entry].Item!;

    /// <summary>Starts walking the cells a ray crosses, in order; false when the ray misses the grid.</summary>
    public bool BeginRay(Vector2 origin, Vector2 direction, float maxDistance, out RayWalk walk)
    {
        walk = default;
        if (live == 0) return false;
        var min = new Vector2((originX - 0.5f) * cellSize, (originZ - 0.5f) * cellSize);
        var max = new Vector2((originX + width - 0.5f) * cellSize, (originZ + height - 0.5f) * cellSize);
        var t0 = 0f;
        var t1 = maxDistance;
        if (!Slab(origin.X, direction.X, min.X, max.X, ref t0, ref t1) || !Slab(origin.Y, direction.Y, min.Y, max.Y, ref t0, ref t1)) return false;
        var start = origin + direction * t0;
        walk.X = Math.Clamp(Cell(start.X) - originX, 0, width - 1);
        walk.Z = Math.Clamp(Cell(start.Y) - originZ, 0, height - 1);
        walk.End = t1;
        walk.StepX = direction.X > 0f ? 1 : -1;
        walk.StepZ = direction.Y > 0f ? 1 : -1;
        walk.DeltaX = direction.X != 0f ? cellSize / MathF.Abs(direction.X) : float.PositiveInfinity;
        walk.DeltaZ = direction.Y != 0f ? cellSize / MathF.Abs(direction.Y) : float.PositiveInfinity;
        walk.NextX = direction.X != 0f ? ((originX + walk.X + (direction.X > 0f ? 0.5f : -0.5f)) * cellSize - origin.X) / direction.X : float.PositiveInfinity;
        walk.NextZ = direction.Y != 0f ? ((originZ + walk.Z + (direction.Y > 0f ? 0.5f : -0.5f)) * cellSize - origin.Y) / direction.Y : float.PositiveInfinity;
        return true;
    }

    /// <summary>Moves the walk to the next cell; false once the ray has left the grid or passed its end.</summary>
    public bool Advance(ref RayWalk walk)
    {
        if (walk.NextX < walk.NextZ)
        {
            if (walk.NextX > walk.End) return false;
            walk.X += walk.StepX;
            walk.NextX += walk.DeltaX;
        }
        else
        {
            if (walk.NextZ > walk.End) return false;
            walk.Z += walk.StepZ;
            walk.NextZ += walk.DeltaZ;
        }
        return walk.X >= 0 && walk.X < width && walk.Z >= 0 && walk.Z < height;
    }

    // The bounded value is a whole number well inside the int range, so the plain conversion gives what a checked one
    // would, without the checks (this runs several hundred times a physics step).
    private int Cell(float v) => float.ConvertToIntegerNative<int>(MathF.Floor(Bounded(v) * inverseCellSize + 0.5f));

    // The last cell an upper edge reaches into: an edge exactly on a cell line belongs to the cell below it.
    private int CellBelow(float v) => float.ConvertToIntegerNative<int>(MathF.Ceiling(Bounded(v) * inverseCellSize + 0.5f)) - 1;

    // A body flung far off (a huge force, a non-finite position) lands in the outermost cells instead of
    // overflowing the cell numbers; within a billion units nothing changes.
    private static float Bounded(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, -1e9f, 1e9f);

    private static bool Slab(float origin, float direction, float min, float max, ref float t0, ref float t1)
    {
        if (direction == 0f) return origin >= min && origin <= max;
        var a = (min - origin) / direction;
        var b = (max - origin) / direction;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    private struct Entry
    {
        public Collider? Item;
        public int Next;
    }

    /// <summary>A ray's position in the grid: current cell and the distances at which it crosses the next cell lines.</summary>
    public struct RayWalk
    {
        public int X;
        public int Z;
        public int StepX;
        public int StepZ;
        public float NextX;
        public float NextZ;
        public float DeltaX;
        public float DeltaZ;
        public float End;

        /// <summary>Distance along the ray at which it leaves the current cell.</summary>
        public readonly float Exit => MathF.Min(NextX, NextZ);
    }
}
