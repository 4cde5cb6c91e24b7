using System.Numerics;

namespace Crossblast.Engine.Physics;

/// <summary>Colliders bucketed by the square cells their bounds cover; each cell is a linked list of entries in shared arrays.</summary>
internal sealed class UniformGrid
{
    private const int MaxCells = 1 << 16;

    private int[] heads = new int[256];
    private int[] next = new int[256];
    private Collider[] items = new Collider[256];
    private int count;
    private float cellSize = 1f;
    private int originX;
    private int originZ;
    private int width;
    private int height;

    /// <summary>Empties the grid and sizes it to cover <paramref name="min"/>..<paramref name="max"/>, coarsening cells for huge areas.</summary>
    public void Reset(Vector2 min, Vector2 max)
    {
        cellSize = 1f;
        while (true)
        {
            originX = (int)MathF.Floor(min.X / cellSize);
            originZ = (int)MathF.Floor(min.Y / cellSize);
            width = (int)MathF.Floor(max.X / cellSize) - originX + 1;
            height = (int)MathF.Floor(max.Y / cellSize) - originZ + 1;
            if ((long)width * height <= MaxCells) break;
            cellSize *= 2f;
        }
        var cells = width * height;
        if (heads.Length < cells) heads = new int[Math.Max(cells, heads.Length * 2)];
        Array.Fill(heads, -1, 0, cells);
        count = 0;
    }

    /// <summary>Adds <paramref name="collider"/> to every cell its bounds touch.</summary>
    public void Insert(Collider collider, Vector2 min, Vector2 max)
    {
        if (!Clamp(min, max, out var x0, out var z0, out var x1, out var z1)) return;
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                if (count == items.Length)
                {
                    Array.Resize(ref items, count * 2);
                    Array.Resize(ref next, count * 2);
                }
                var cell = z * width + x;
                items[count] = collider;
                next[count] = heads[cell];
                heads[cell] = count++;
            }
    }

    /// <summary>The cells covered by the given bounds, clamped to the grid; false when they miss it or the grid is empty.</summary>
    public bool CellRange(Vector2 min, Vector2 max, out int x0, out int z0, out int x1, out int z1) =>
        Clamp(min, max, out x0, out z0, out x1, out z1) & count > 0;

    private bool Clamp(Vector2 min, Vector2 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Max((int)MathF.Floor(min.X / cellSize) - originX, 0);
        z0 = Math.Max((int)MathF.Floor(min.Y / cellSize) - originZ, 0);
        x1 = Math.Min((int)MathF.Floor(max.X / cellSize) - originX, width - 1);
        z1 = Math.Min((int)MathF.Floor(max.Y / cellSize) - originZ, height - 1);
        return x0 <= x1 && z0 <= z1;
    }

    /// <summary>First entry of a cell, or -1.</summary>
    public int Head(int x, int z) => heads[z * width + x];

    /// <summary>The entry after <paramref name="entry"/> in its cell, or -1.</summary>
    public int Next(int entry) => next[entry];

    /// <summary>The collider of an entry.</summary>
    public Collider Item(int entry) => items[entry];

    /// <summary>Starts walking the cells a ray crosses, in order; false when the ray misses the grid.</summary>
    public bool BeginRay(Vector2 origin, Vector2 direction, float maxDistance, out RayWalk walk)
    {
        walk = default;
        if (count == 0) return false;
        var min = new Vector2(originX * cellSize, originZ * cellSize);
        var max = new Vector2((originX + width) * cellSize, (originZ + height) * cellSize);
        var t0 = 0f;
        var t1 = maxDistance;
        if (!Slab(origin.X, direction.X, min.X, max.X, ref t0, ref t1) || !Slab(origin.Y, direction.Y, min.Y, max.Y, ref t0, ref t1)) return false;
        var start = origin + direction * t0;
        walk.X = Math.Clamp((int)MathF.Floor(start.X / cellSize) - originX, 0, width - 1);
        walk.Z = Math.Clamp((int)MathF.Floor(start.Y / cellSize) - originZ, 0, height - 1);
        walk.End = t1;
        walk.StepX = direction.X > 0f ? 1 : -1;
        walk.StepZ = direction.Y > 0f ? 1 : -1;
        walk.DeltaX = direction.X != 0f ? cellSize / MathF.Abs(direction.X) : float.PositiveInfinity;
        walk.DeltaZ = direction.Y != 0f ? cellSize / MathF.Abs(direction.Y) : float.PositiveInfinity;
        walk.NextX = direction.X != 0f ? ((originX + walk.X + (direction.X > 0f ? 1 : 0)) * cellSize - origin.X) / direction.X : float.PositiveInfinity;
        walk.NextZ = direction.Y != 0f ? ((originZ + walk.Z + (direction.Y > 0f ? 1 : 0)) * cellSize - origin.Y) / direction.Y : float.PositiveInfinity;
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
