/*
 * Checks how FollowCamera frames its target: held inside view bounds, centred without them, and
 * steady in height while it follows a jump. Most of the tests go through Frame, which builds a
 * host, a camera and a character and steps once with smoothing off, so the result is settled at
 * once. They then work on the returned view in two directions, casting screen points down to the
 * floor with FloorAt and projecting the character back with WorldToScreen. The hosts stay open
 * until Dispose, because the views are read after Frame returns.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Rendering;
using Crossblast.Game.Camera;

namespace Crossblast.Game.Tests.Camera;

public sealed class ViewFramingTests : IDisposable
{
    /// <summary>
    /// Holds the hosts a test opens so that Dispose can close them; xUnit makes a new instance of
    /// the class for each test case, so the list never carries over.
    /// </summary>
    private readonly List<GameHost> hosts = new();

    /// <summary>
    /// The host's input and the projection calls must use the same size, or the rays and screen
    /// points would belong to another picture than the one framed.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;

    // A 15 x 13 arena's floor, as the walls' outer edges give it.
    private static readonly (Vector2 Min, Vector2 Max) Arena = (new Vector2(-0.5f, -0.5f), new Vector2(14.5f, 12.5f));

    /// <summary>A camera framed on a character at <paramref name="at"/>, stepped once without smoothing.</summary>
    private (CameraView View, FollowCamera Follow) Frame(Vector3 at, float pitch, float yaw, float zoom,
        (Vector2 Min, Vector2 Max)? bounds, float topBand = 0f)
    {
        // Not in a using statement: the caller still reads the view and camera of this host, so
        // ownership passes to the list.
        var host = new GameHost();
        hosts.Add(host);
        using var _ = host.Enter();
        host.Input.ScreenWidth = Width;
        host.Input.ScreenHeight = Height;
        var go = host.CreateObject("camera");
        var view = go.AddComponent(new CameraView { FieldOfView = 40f });
        var follow = go.AddComponent(new FollowCamera
        {
            xRotation = pitch, yRotation = yaw, zoomDistance = zoom, dontSmoothFollow = true, dontSmoothLookAt = true,
            viewBounds = bounds, viewBoundsTopBand = topBand,
            target = host.CreateObject("character", at).Transform,
        });
        // One step is enough because both kinds of smoothing are off; with them on, the camera
        // could still be on its way when the caller measures it.
        host.Step(1f / 60f);
        return (view, follow);
    }

    /// <summary>Where the screen point at (u, v), in fractions of the screen from the top left, meets the floor.</summary>
    private static Vector2 FloorAt(CameraView view, float u, float v)
    {
        // Solves origin.Y + t * direction.Y = 0 for t. From a height of 10 with direction.Y at
        // -0.5, t is 20. The ray must point downward: a level one divides by zero, and a rising
        // one meets the floor plane behind the camera.
        var (origin, direction) = view.ScreenPointToRay(new Vector2(u * Width, v * Height), Width, Height);
        var hit = origin + direction * (-origin.Y / direction.Y);
        // The result's Y holds world Z, matching the way the bounds store their second axis.
        return new Vector2(hit.X, hit.Z);
    }

    /// <summary>
    /// The slack absorbs rounding, since a clamped view may touch the edge itself: with a minimum
    /// of -0.5, a point at -0.5005 still counts as inside.
    /// </summary>
    private static bool Inside(Vector2 p, (Vector2 Min, Vector2 Max) b, float slack = 1e-3f) =>
        p.X >= b.Min.X - slack && p.X <= b.Max.X + slack && p.Y >= b.Min.Y - slack && p.Y <= b.Max.Y + slack;

    /// <summary>
    /// The first column only labels the case in the test's name; the others are the position, pitch
    /// and yaw passed to Frame. The last case stands at x = 0, just half a unit from the arena's
    /// edge at -0.5.
    /// </summary>
    public static TheoryData<string, Vector3, float, float> Placements => new()
    {
        { "middle", new Vector3(7, 0, 6), 65f, 0f },
        { "near corner", new Vector3(1, 0, 1), 65f, 0f },
        { "far corner", new Vector3(13, 0, 11), 65f, 0f },
        { "near corner, turned a quarter", new Vector3(1, 0, 11), 70f, 90f },
        { "on the wall line, steep", new Vector3(0, 0, 6), 85f, 0f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_floor_in_view_stays_inside_the_arena_and_the_character_on_screen(string _, Vector3 at, float pitch, float yaw)
    {
        var (view, _) = Frame(at, pitch, yaw, 7f, Arena);

        // The four corners are enough: with the rays all meeting the floor, the area seen is a
        // convex quadrilateral, and a rectangle that holds its corners holds the whole of it.
        foreach (var (u, v) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f) })
            Assert.True(Inside(FloorAt(view, u, v), Arena), $"screen corner ({u}, {v}) sees {FloorAt(view, u, v)}");
        // Clamping moves the aim off the character, so staying on screen has to be checked
        // separately. A null projection would throw here and fail the test.
        var onScreen = view.WorldToScreen(at, Width, Height)!.Value;
        Assert.InRange(onScreen.X, 0f, Width);
        Assert.InRange(onScreen.Y, 0f, Height);
    }

    [Fact]
    public void Near_an_edge_the_clamp_wins_over_centring_and_in_the_middle_the_character_is_centred()
    {
        var (corner, _) = Frame(new Vector3(0.5f, 0, 0.5f), 65f, 0f, 7f, Arena);
        var (middle, _) = Frame(new Vector3(7, 0, 6), 65f, 0f, 7f, Arena);

        var atCorner = corner.WorldToScreen(new Vector3(0.5f, 0, 0.5f), Width, Height)!.Value;
        // Screen Y grows downward, so the near left corner of the arena belongs in the lower left
        // of the picture: X below 384 and Y above 504.
        Assert.True(atCorner.X < Width * 0.3f && atCorner.Y > Height * 0.7f, $"corner character drawn at {atCorner}");
        // Along the near edge the floor seen reaches the arena's edge exactly.
        Assert.Equal(Arena.Min.Y, FloorAt(corner, 0.5f, 1f).Y, 2);
        var atMiddle = middle.WorldToScreen(new Vector3(7, 0, 6), Width, Height)!.Value;
        Assert.True(Vector2.Distance(atMiddle, new Vector2(Width / 2f, Height / 2f)) < 1f, $"middle character drawn at {atMiddle}");
    }

    [Fact]
    public void Along_an_axis_narrower_than_the_view_the_view_is_centred_on_the_arena()
    {
        // The arena is 5 units wide, from -0.5 to 4.5, so its centre is x = 2, while the character
        // stands at x = 0. Centring on the character instead would give a middle of 0 and fail.
        // The long second axis leaves room for ordinary framing there.
        var narrow = (new Vector2(-0.5f, -0.5f), new Vector2(4.5f, 40f));

        var (view, _) = Frame(new Vector3(0, 0, 20), 65f, 0f, 10f, narrow);

        var (left, right) = (FloorAt(view, 0f, 0f), FloorAt(view, 1f, 0f));
        Assert.Equal(2f, (left.X + right.X) / 2f, 2);
        Assert.True(Inside(FloorAt(view, 0.5f, 0f), narrow) && Inside(FloorAt(view, 0.5f, 1f), narrow));
    }

    [Fact]
    public void Only_the_top_band_looks_past_the_far_edge()
    {
        var (view, _) = Frame(new Vector3(7, 0, 12), 65f, 0f, 7f, Arena, topBand: 0.25f);

        // With a band of 0.25 the bounds apply from a quarter of the way down the screen. There
        // the floor seen ends at the arena's far edge, 12.5, while the top of the screen must look
        // beyond 13.
        Assert.Equal(Arena.Max.Y, FloorAt(view, 0.5f, 0.25f).Y, 2);
        Assert.True(FloorAt(view, 0.5f, 0f).Y > Arena.Max.Y + 0.5f);
    }

    [Theory]
    [InlineData(true, 0.01f)]
    [InlineData(false, 1f)] // the turn about the world origin lifts the camera on the way
    public void A_steady_camera_keeps_its_height_while_it_follows_a_jump_across_the_arena(bool steady, float atLeastOrAtMost)
    {
        // Built without Frame, because the test needs the target and must switch smoothing on
        // between steps.
        var host = new GameHost();
        hosts.Add(host);
        using var _ = host.Enter();
        var target = host.CreateObject("character", new Vector3(1, 0, 1)).Transform;
        var camera = host.CreateObject("camera").AddComponent(new FollowCamera
        {
            xRotation = 65f, zoomDistance = 13f, steadyZoom = steady, dontSmoothFollow = true, dontSmoothLookAt = true, target = target,
        });
        // The first step places the camera at rest without smoothing, which makes its height a
        // fair baseline; only then is smoothing turned on, so that the jump is followed over many
        // steps.
        host.Step(1f / 60f);
        var height = camera.Transform.Position.Y;
        camera.dontSmoothFollow = false;
        target.Position = new Vector3(13, 0, 11);

        var drift = 0f;
        for (var i = 0; i < 60; i++)
        {
            host.Step(1f / 60f);
            // The largest deviation on the way is kept, not the last one, since a camera that
            // rises and comes back down would end with hardly any.
            drift = MathF.Max(drift, MathF.Abs(camera.Transform.Position.Y - height));
        }

        // The same number serves as an upper limit in the steady case and as a lower one
        // otherwise. The second case proves that the jump is large enough to show the effect.
        if (steady) Assert.True(drift < atLeastOrAtMost, $"height drifted by {drift}");
        else Assert.True(drift > atLeastOrAtMost, $"height drifted by only {drift}");
    }

    [Fact]
    public void Without_bounds_the_camera_centres_its_character_anywhere()
    {
        var (view, follow) = Frame(new Vector3(-30, 0, 50), 65f, 0f, 7f, null);

        var drawn = view.WorldToScreen(new Vector3(-30, 0, 50), Width, Height)!.Value;
        Assert.True(Vector2.Distance(drawn, new Vector2(Width / 2f, Height / 2f)) < 1f, $"drawn at {drawn}");
        // With no bounds to clamp against, the aim that was framed must equal the wanted one
        // exactly.
        Assert.Equal(follow.AimPoint, follow.framedAim);
    }

    public void Dispose() => hosts.ForEach(h => h.Dispose());
}
