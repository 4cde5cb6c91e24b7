using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Rendering;
using Raylib_cs;
using Color = Crossblast.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Crossblast.Desktop;

/// <summary>
/// Draws every renderable of a host's scene through the first active <see cref="CameraView"/>. Shapes are
/// transformed and lit on the CPU, one flat shade per triangle from a fixed sun (self-lit ones at full colour), and
/// sent to the GPU in one batch, small parts with coarser meshes; settled shapes come from kept meshes drawn only
/// where they face the eye (<see cref="StaticGeometry"/>); shadow casters get a soft round shadow on the floor;
/// names over heads are laid out so they neither overlap nor cover the screen's panels (<see cref="LabelLayout"/>).
/// How much is drawn follows the device's graphics quality level (<see cref="RenderQuality"/>). The engine's world is left-handed, so every
/// point is mirrored in x on its way to Raylib's right-handed space.
/// </summary>
internal sealed class SceneRenderer(TextPainter text) : IDisposable
{
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.35f, 1f, -0.55f));
    private static readonly Vector3 DefaultEye = new(0f, 14f, -9f);
    // The top caps of the unit cylinder (the fourth of each segment's four triangles): a flat disc.
    private static readonly Vector3[] Disc = UnitMeshes.Of(Primitive.Cylinder).Where((_, i) => i % 12 >= 9).ToArray();
    private readonly List<(MeshRenderer Mesh, float Distance, Matrix4x4 World)> opaque = new();
    private readonly List<(MeshRenderer Mesh, float Distance, Matrix4x4 World)> translucent = new();
    private readonly List<(MeshRenderer Mesh, float Distance, Matrix4x4 World)> moving = new();
    private readonly List<ParticleBurst> bursts = new();
    private readonly List<WorldLabel> worldLabels = new();
    private readonly TriangleBatch batch = new(60_000);
    private readonly StaticGeometry statics = new(Sun);
    private Vector3 eye;
    private readonly List<(WorldLabel Label, System.Drawing.RectangleF Rect, float Size)> labels = new();
    private readonly List<System.Drawing.RectangleF> wanted = new();
    private readonly List<System.Drawing.RectangleF> panels = new();
    private RenderQuality quality = RenderQuality.ForLevel(2);

    /// <summary>Triangles sent in the last frame.</summary>
    public int TrianglesDrawn { get; private set; }

    /// <summary>Clears the screen and draws the 3D scene and its world labels.</summary>
    public void Draw(GameHost host)
    {
        var view = host.Find<CameraView>();
        var camera = ToRaylib(view);
        var screenW = Raylib.GetScreenWidth();
        var screenH = Raylib.GetScreenHeight();
        var port = Viewport(view, screenW, screenH);
        var background = ToRaylib(view?.Background ?? new Color(40, 44, 52));
        var full = port.X == 0 && port.Y == 0 && port.Width == screenW && port.Height == screenH;
        // A boxed viewport leaves black bars; a full one is a plain clear (one fill less for the rasteriser).
        Raylib.ClearBackground(full ? background : RlColor.Black);
        if (!full) Raylib.DrawRectangle(port.X, port.Y, port.Width, port.Height, background);
        quality = RenderQuality.ForLevel(Game.Platform.DeviceFacts.For(host).QualityLevel);
        var eye = view?.Transform.Position ?? DefaultEye;
        this.eye = eye;
        TrianglesDrawn = 0;

        opaque.Clear();
        translucent.Clear();
        bursts.Clear();
        worldLabels.Clear();
        // One walk over the scene gathers every kind of renderable.
        foreach (var c in host.FindAll<Component>())
        {
            switch (c)
            {
                case MeshRenderer m when m.Visible && m.Color.A > 0:
                    var world = m.WorldMatrix;
                    var entry = (m, Vector3.DistanceSquared(world.Translation, eye), world);
                    if (m.Color.A == 255) opaque.Add(entry); else translucent.Add(entry);
                    break;
                case ParticleBurst burst: bursts.Add(burst); break;
                case WorldLabel label: worldLabels.Add(label); break;
            }
        }
        translucent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        moving.Clear();

        Raylib.BeginMode3D(camera);
        Project(view, ScreenPixels(port, screenH), port.Width / (float)port.Height);
        foreach (var shape in opaque)
            if (!statics.Offer(shape.Mesh, shape.World)) moving.Add(shape);
        // Near shapes first: the depth test then rejects most hidden pixels before they are written.
        moving.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var (m, _, world) in moving) Emit(Mesh(m.Primitive, world), world, m.Color, m.Emissive);
        statics.Commit();
        // Opaque shapes need no blending, which spares the software rasteriser a read of every pixel.
        Rlgl.DisableColorBlend();
        batch.Draw();
        TrianglesDrawn += statics.Draw(eye);
        Rlgl.EnableColorBlend();
        if (quality.Shadows) foreach (var (m, _, world) in opaque) if (m.CastsShadow) Shadow(m, world);
        foreach (var (m, _, world) in translucent)
        {
            if (m.IsGlow && !quality.Glow) continue;
            if (quality.Shadows && m.CastsShadow) Shadow(m, world);
            Emit(Mesh(m.Primitive, world), world, m.Color, m.Emissive);
        }
        foreach (var burst in bursts) Particles(burst);
        batch.Draw();
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

        Labels(host, view, port);
    }

    private static System.Drawing.Rectangle Viewport(CameraView? view, int width, int height)
    {
        var v = view?.Viewport ?? new System.Drawing.RectangleF(0f, 0f, 1f, 1f);
        var x = (int)MathF.Round(v.X * width);
        var y = (int)MathF.Round(v.Y * height);
        return new System.Drawing.Rectangle(x, y, Math.Max(1, (int)MathF.Round(v.Width * width)), Math.Max(1, (int)MathF.Round(v.Height * height)));
    }

    // The viewport in the window's pixels (which differ from screen units on a high-density display), from the bottom.
    private static System.Drawing.Rectangle ScreenPixels(System.Drawing.Rectangle port, int screenH)
    {
        var scaleX = Raylib.GetRenderWidth() / (float)Math.Max(Raylib.GetScreenWidth(), 1);
        var scaleY = Raylib.GetRenderHeight() / (float)Math.Max(screenH, 1);
        return new System.Drawing.Rectangle((int)(port.X * scaleX), (int)((screenH - port.Y - port.Height) * scaleY), (int)(port.Width * scaleX), (int)(port.Height * scaleY));
    }

    // Raylib's 3D mode projects onto the whole target; a camera with a smaller viewport gets its own.
    private static void Project(CameraView? view, System.Drawing.Rectangle pixels, float aspect)
    {
        Rlgl.Viewport(pixels.X, pixels.Y, pixels.Width, pixels.Height);
        var near = view?.NearPlane ?? 0.1f;
        var far = view?.FarPlane ?? 200f;
        var top = near * Math.Tan((view?.FieldOfView ?? 45f) * Math.PI / 360.0);
        var right = top * aspect;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Frustum(-right, right, -top, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    // The widest of the shape's three axes in the world picks its detail.
    private static Vector3[] Mesh(Primitive primitive, in Matrix4x4 world) =>
        UnitMeshes.Of(primitive, MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared()))));

    private void Emit(Vector3[] triangles, Matrix4x4 world, Color color, bool emissive = false)
    {
        for (var i = 0; i < triangles.Length; i += 3)
        {
            var a = Vector3.Transform(triangles[i], world);
            var b = Vector3.Transform(triangles[i + 1], world);
            var c = Vector3.Transform(triangles[i + 2], world);
            var n = Vector3.Cross(b - a, c - a);
            // Faces turned away from the eye are never seen on closed shapes; skipping them halves the work.
            if (Vector3.Dot(n, eye - a) <= 0f) continue;
            var len = n.Length();
            if (len < 1e-9f) continue;
            var light = emissive ? 1f : 0.5f + 0.5f * MathF.Max(0f, Vector3.Dot(n / len, Sun));
            // Mirroring x turns the winding around, so the corners go out in reverse order.
            batch.Add(Mirror(a), Mirror(c), Mirror(b), (byte)(color.R * light), (byte)(color.G * light), (byte)(color.B * light), color.A);
            TrianglesDrawn++;
        }
    }

    private void Shadow(MeshRenderer m, in Matrix4x4 world)
    {
        var centre = Vector3.Transform(Vector3.Zero, world);
        var extentX = Vector3.TransformNormal(Vector3.UnitX, world).Length();
        var extentZ = Vector3.TransformNormal(Vector3.UnitZ, world).Length();
        // Small parts (eyes, hands, fuses) add nothing a player would see to the shadow of what they belong to.
        if (MathF.Max(extentX, extentZ) <= UnitMeshes.SmallPart) return;
        // A box standing on the floor hides the round shadow under it: skip the fill.
        if (m.Primitive == Primitive.Cube && centre.Y - Vector3.TransformNormal(Vector3.UnitY, world).Length() * 0.5f < 0.05f) return;
        var radius = MathF.Max(extentX, extentZ) * 0.55f;
        var height = MathF.Max(centre.Y, 0f);
        var alpha = 110f * Math.Clamp(1f - height / 6f, 0.2f, 1f) * (m.Color.A / 255f);
        if (quality.SoftShadowEdges) ShadowDisc(centre, radius * 1.35f, 0.018f, (byte)(alpha * 0.35f));
        ShadowDisc(centre, radius, 0.02f, (byte)alpha);
    }

    private void ShadowDisc(Vector3 centre, float radius, float lift, byte alpha) =>
        Emit(Disc, Matrix4x4.CreateScale(radius * 2f, 0.001f, radius * 2f) * Matrix4x4.CreateTranslation(centre.X, lift, centre.Z), new Color(0, 0, 0, alpha));

    private void Particles(ParticleBurst burst)
    {
        var age = burst.Age;
        if (age < 0f || age > burst.Lifetime) return;
        for (var i = 0; i < burst.Count; i += quality.ParticleStride)
        {
            var (position, size, color) = burst.Particle(i, age);
            if (size <= 0.001f || color.A == 0) continue;
            Emit(UnitMeshes.Of(Primitive.Cube), Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(position), color, emissive: true);
        }
    }

    // Names stack instead of covering each other, and hide where a panel of the screen stands.
    private void Labels(GameHost host, CameraView? view, System.Drawing.Rectangle port)
    {
        if (view is null) return;
        labels.Clear();
        foreach (var label in worldLabels)
        {
            if (!label.Visible || label.Text.Length == 0 || label.Color.A == 0) continue;
            if (view.WorldToScreen(label.WorldPosition, port.Width, port.Height) is not { } inPort) continue;
            var anchor = inPort + new Vector2(port.X, port.Y);
            var size = label.FontSize * Raylib.GetScreenHeight() / 720f;
            var extent = text.Measure(label.Text, size);
            var pad = new Vector2(size * 0.3f, size * 0.1f);
            var box = new System.Drawing.RectangleF(anchor.X - extent.X * 0.5f - pad.X, anchor.Y - extent.Y - pad.Y, extent.X + pad.X * 2f, extent.Y + pad.Y * 2f);
            // A name by the side of the screen slides in rather than being cut.
            box.X = Math.Clamp(box.X, 0f, Math.Max(0f, Raylib.GetScreenWidth() - box.Width));
            labels.Add((label, box, size));
        }
        if (labels.Count == 0) return;
        // The first placed keep their spot: higher priority, then the lower on the screen (the nearer).
        labels.Sort(static (a, b) => a.Label.Priority != b.Label.Priority ? b.Label.Priority.CompareTo(a.Label.Priority) : b.Rect.Bottom.CompareTo(a.Rect.Bottom));
        wanted.Clear();
        foreach (var l in labels) wanted.Add(l.Rect);
        panels.Clear();
        foreach (var w in Engine.Ui.UiRouter.For(host).CollectDrawOrder())
            if (w is Engine.Ui.Panel or Engine.Ui.Button or Engine.Ui.Image && w.Color.A > 0)
            {
                var r = w.ScreenRect;
                panels.Add(new System.Drawing.RectangleF(r.X, r.Y, r.Width, r.Height));
            }
        var placed = LabelLayout.Place(wanted, panels, new System.Drawing.RectangleF(0f, 0f, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), 2f);
        for (var i = 0; i < labels.Count; i++)
            if (placed[i].Shown) Label(labels[i].Label, placed[i].Rect, labels[i].Size);
    }

    private void Label(WorldLabel label, System.Drawing.RectangleF box, float size)
    {
        var topLeft = new Vector2(box.X + size * 0.3f, box.Y + size * 0.1f);
        if (label.Background.A > 0)
            Raylib.DrawRectangleRounded(new Rectangle(box.X, box.Y, box.Width, box.Height), 0.4f, 6, ToRaylib(label.Background));
        else if (quality.TextShadows) text.Draw(label.Text, topLeft + new Vector2(1f, 1f), size, new RlColor(0, 0, 0, (int)(label.Color.A * 0.7f)));
        text.Draw(label.Text, topLeft, size, ToRaylib(label.Color));
    }

    private static Camera3D ToRaylib(CameraView? view)
    {
        if (view is null)
            return new Camera3D(Mirror(DefaultEye), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);
        var t = view.Transform;
        return new Camera3D(Mirror(t.Position), Mirror(t.Position + t.Forward), Mirror(t.Up), view.FieldOfView, CameraProjection.Perspective);
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>The Raylib form of an engine colour.</summary>
    public static RlColor ToRaylib(Color c) => new(c.R, c.G, c.B, c.A);

    /// <inheritdoc />
    public void Dispose()
    {
        statics.Dispose();
        batch.Dispose();
    }
}
