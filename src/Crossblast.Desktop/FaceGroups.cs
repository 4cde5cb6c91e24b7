using System.Numerics;

namespace Crossblast.Desktop;

/// <summary>
/// Triangles filed by the way they face: one group for each direction along an axis (+x, -x, +y, -y, +z, -z), keyed
/// by where their plane crosses that axis and kept in the order that puts the faces an eye can see first, and one
/// group for the rest. A face square to +x is seen from an eye beyond its plane, so from any eye the faces of a
/// group that can be seen are a leading run of it.
/// </summary>
internal sealed class FaceGroups
{
    /// <summary>Number of groups: six directions and the faces square to none.</summary>
    public const int Count = 7;

    private const int Other = 6;
    private readonly float[][] keys = Enumerable.Range(0, Count).Select(_ => Array.Empty<float>()).ToArray();

    /// <summary>The group of a face with unit normal <paramref name="n"/> through <paramref name="point"/>, and the key it is sorted by (ascending).</summary>
    public static (int Group, float Key) Of(Vector3 n, Vector3 point)
    {
        const float square = 0.999f;
        // A face is seen from beyond its plane: +x faces from eyes with a greater x, so ordering by x ascending
        // puts the seen ones first; the negative directions order by the negated coordinate.
        if (n.X > square) return (0, point.X);
        if (n.X < -square) return (1, -point.X);
        if (n.Y > square) return (2, point.Y);
        if (n.Y < -square) return (3, -point.Y);
        if (n.Z > square) return (4, point.Z);
        if (n.Z < -square) return (5, -point.Z);
        return (Other, 0f);
    }

    /// <summary>Takes the sorted keys of group <paramref name="group"/>.</summary>
    public void Set(int group, float[] sortedKeys) => keys[group] = sortedKeys;

    /// <summary>How many leading faces of <paramref name="group"/> can face <paramref name="eye"/>; every face of the last group.</summary>
    public int Visible(int group, Vector3 eye)
    {
        var k = keys[group];
        if (group == Other) return k.Length;
        var limit = group switch { 0 => eye.X, 1 => -eye.X, 2 => eye.Y, 3 => -eye.Y, 4 => eye.Z, _ => -eye.Z };
        // The first key at or past the eye's coordinate ends the run (keys are ascending).
        int lo = 0, hi = k.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (k[mid] < limit) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}
