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
        // The shapes are untextured: a shader that only passes the vertex colour on spares the software
        // rasteriser a texture fetch for every pixel.
        material.Shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
    }

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 colour;
        void main() { colour = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string FragmentShader = """
        #version 330
        in vec4 colour;
        out vec4 finalColor;
        void main() { finalColor = colour; }
        """;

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

    /// <summary>True when no more triangles fit before a draw.</summary>
    public bool IsFull => count == capacity;

    /// <summary>Sends the gathered triangles and empties the batch.</summary>
    public void Draw()
    {
        Upload();
        DrawUploaded();
        count = 0;
    }

    /// <summary>Empties the batch without drawing it.</summary>
    public void Clear() => count = 0;

    /// <summary>Copies the gathered triangles to the GPU, to be drawn by <see cref="DrawUploaded"/> as often as needed.</summary>
    public void Upload()
    {
        if (count == 0) return;
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, count * 9 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, count * 12, 0);
    }

    /// <summary>Draws the triangles last uploaded.</summary>
    public void DrawUploaded() => DrawUploaded(count);

    /// <summary>Draws the first <paramref name="triangles"/> of the triangles last uploaded.</summary>
    public void DrawUploaded(int triangles)
    {
        triangles = Math.Min(triangles, count);
        if (triangles <= 0) return;
        var drawn = mesh;
        drawn.VertexCount = triangles * 3;
        drawn.TriangleCount = triangles;
        Raylib.DrawMesh(drawn, material, Matrix4x4.Identity);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        mesh.VertexCount = capacity * 3;
        Raylib.UnloadMesh(mesh);
        Raylib.UnloadShader(material.Shader);
    }
}
