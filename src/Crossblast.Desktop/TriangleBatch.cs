using System.Numerics;
using Raylib_cs;

namespace Crossblast.Desktop;

/// <summary>
/// Coloured triangles gathered on the CPU and drawn with one buffer upload and one draw call, far cheaper per
/// triangle than immediate-mode vertices.
/// </summary>
internal sealed unsafe class TriangleBatch : IDisposable
{
    private readonly int capacity;
    private readonly Material material;
    private Mesh mesh;
    private int count;

    /// <summary>Makes a batch holding up to <paramref name="triangles"/> triangles between draws.</summary>
    public TriangleBatch(int triangles)
    {
        capacity = triangles;
        mesh = new Mesh(triangles * 3, triangles);
        mesh.AllocVertices();
        mesh.AllocColors();
        Raylib.UploadMesh(ref mesh, true);
        material = Raylib.LoadMaterialDefault();
    }

    /// <summary>Adds one triangle; a full batch is drawn first.</summary>
    public void Add(Vector3 a, Vector3 b, Vector3 c, byte r, byte g, byte bl, byte alpha)
    {
        if (count == capacity) Draw();
        var v = mesh.Vertices + count * 9;
        v[0] = a.X; v[1] = a.Y; v[2] = a.Z;
        v[3] = b.X; v[4] = b.Y; v[5] = b.Z;
        v[6] = c.X; v[7] = c.Y; v[8] = c.Z;
        var k = mesh.Colors + count * 12;
        for (var i = 0; i < 12; i += 4)
        {
            k[i] = r; k[i + 1] = g; k[i + 2] = bl; k[i + 3] = alpha;
        }
        count++;
    }

    /// <summary>Sends the gathered triangles and empties the batch.</summary>
    public void Draw()
    {
        if (count == 0) return;
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, count * 9 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, count * 12, 0);
        var drawn = mesh;
        drawn.VertexCount = count * 3;
        drawn.TriangleCount = count;
        Raylib.DrawMesh(drawn, material, Matrix4x4.Identity);
        count = 0;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        mesh.VertexCount = capacity * 3;
        Raylib.UnloadMesh(mesh);
    }
}
