/*
 * Fills a host with a fixed demonstration arena for viewing meshes, shadows, labels, particles and
 * widgets. Build lays out the tiled floor, a hero, a bomb, a camera and a small HUD, then returns;
 * later motion comes from the components it attached. Spin turns the hero from the host's clock,
 * and BurstEvery keeps spawning particle objects above the bomb.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Rendering;
using Crossblast.Engine.Ui;

namespace Crossblast.Desktop;

/// <summary>A small arena built from renderables only, to see the renderer and widgets at work without a match.</summary>
internal static class ShowcaseScene
{
    /// <summary>The scene's registered name.</summary>
    public const string Name = "Showcase";

    /// <summary>Builds the scene into <paramref name="host"/>.</summary>
    public static void Build(GameHost host)
    {
        var floor = host.CreateObject("floor");
        for (var x = -6; x <= 6; x++)
            for (var z = -6; z <= 6; z++)
            {
                // The remainder of a negative odd sum is -1 in C#, so testing against 0 keeps the
                // checkerboard regular across the origin.
                var tile = MeshRenderer.AddPart(floor, $"tile {x},{z}", Primitive.Plane,
                    (x + z) % 2 == 0 ? new Color(86, 140, 72) : new Color(96, 152, 80), new Vector3(x, 0f, z), Vector3.One);
                tile.CastsShadow = false;
                var edge = Math.Abs(x) == 6 || Math.Abs(z) == 6;
                // Pillars stand inside the border where both coordinates are even, such as (2,
                // -4). Other inner tiles may get a brick: (3, 3) gives 30, a multiple of 5, and is
                // 6 steps out, while (1, 1) gives 10 but is only 2 steps out and stays open.
                var pillar = Math.Abs(x) % 2 == 0 && Math.Abs(z) % 2 == 0 && !edge;
                if (edge || pillar)
                    MeshRenderer.AddPart(floor, $"wall {x},{z}", Primitive.Cube, new Color(110, 112, 124), new Vector3(x, 0.5f, z), Vector3.One);
                else if ((x * 7 + z * 3) % 5 == 0 && Math.Abs(x) + Math.Abs(z) > 3)
                    MeshRenderer.AddPart(floor, $"brick {x},{z}", Primitive.Cube, new Color(176, 98, 52), new Vector3(x, 0.45f, z), new Vector3(0.9f, 0.9f, 0.9f));
            }

        var hero = host.CreateObject("hero", new Vector3(-3f, 0f, -3f));
        hero.AddComponent<Spin>();
        var body = MeshRenderer.AddPart(hero, "body", Primitive.Capsule, new Color(60, 130, 230), new Vector3(0f, 0.55f, 0f), new Vector3(0.55f, 0.8f, 0.55f));
        body.CastsShadow = true;
        MeshRenderer.AddPart(hero, "head", Primitive.Sphere, new Color(250, 215, 170), new Vector3(0f, 1.15f, 0f), new Vector3(0.45f, 0.45f, 0.45f));
        // The cone's tip lies on its own Y axis, so a quarter turn about X lays it along Z,
        // sticking out of the head.
        MeshRenderer.AddPart(hero, "nose", Primitive.Cone, Color.Red, new Vector3(0f, 1.15f, 0.25f), new Vector3(0.12f, 0.2f, 0.12f)).Rotation = MathX.Euler(90f, 0f, 0f);
        hero.AddComponent<WorldLabel>().Text = "Player";

        var bomb = host.CreateObject("bomb", new Vector3(1f, 0f, -3f));
        var shell = MeshRenderer.AddPart(bomb, "shell", Primitive.Sphere, new Color(30, 30, 36), new Vector3(0f, 0.35f, 0f), new Vector3(0.7f, 0.7f, 0.7f));
        shell.CastsShadow = true;
        MeshRenderer.AddPart(bomb, "fuse", Primitive.Cylinder, new Color(200, 180, 120), new Vector3(0f, 0.78f, 0f), new Vector3(0.08f, 0.2f, 0.08f));
        bomb.AddComponent<BurstEvery>();

        var cam = host.CreateObject("camera", new Vector3(0f, 11f, -10f));
        cam.Transform.LookAt(new Vector3(0f, 0f, -1f));
        cam.AddComponent<CameraView>();

        var canvas = Canvas.Create(host, "hud");
        var bar = Canvas.Add<Panel>(canvas, "top bar");
        bar.Place(new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(360f, 56f));
        bar.Shape = ImageShape.Rounded;
        var clock = Canvas.Add<Label>(bar, "clock");
        clock.Stretch();
        clock.Align = TextAlign.Center;
        clock.FontSize = 36f;
        clock.Text = "2:05";
        var quit = Canvas.Add<Button>(canvas, "quit");
        quit.Place(new Vector2(1f, 0f), new Vector2(-16f, 16f), new Vector2(120f, 44f));
        quit.Text = "Quit";
        // The window host is looked up at the click, not during Build; with none registered the
        // click does nothing.
        quit.Clicked += () => host.GetService<IWindowHost>()?.Quit();
    }

    private sealed class Spin : Component
    {
        /// <summary>
        /// The angle comes from total time, not from added steps, so frame rate can't make it
        /// drift: 60 degrees a second, one turn in 6 seconds.
        /// </summary>
        protected override void Update() =>
            Transform.LocalRotation = MathX.Euler(0f, Host.Time.Time * 60f, 0f);
    }

    private sealed class BurstEvery : Component
    {
        /// <summary>
        /// Earliest time of the next burst; starting at 0, it lets the first update fire at once.
        /// </summary>
        private float next;

        protected override void Update()
        {
            if (Host.Time.Time < next) return;
            // Counted from the current time, so a long stall yields one burst and not a backlog.
            next = Host.Time.Time + 1.2f;
            var blast = Host.CreateObject("blast", Transform.Position + new Vector3(0f, 0.4f, 0f));
            blast.AddComponent<ParticleBurst>().Seed = Host.Time.FrameCount;
        }
    }
}
