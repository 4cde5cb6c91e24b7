/*
 * Checks where FollowCamera puts itself and looks, and how FollowCameraControls turns input into
 * pitch, yaw and zoom. A test makes a GameHost, builds the camera with MakeCamera and, where
 * needed, a target with MakeTarget, then steps the host and reads the camera's transform or
 * fields. Input and screen size must be set before the step that is to see them. Many cases use
 * pitch 90, which puts the camera straight above its aim point, so expected positions can be read
 * off directly. The last tests call SlerpFromOrigin on its own, without a host.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Rendering;
using Crossblast.Engine.Ui;
using Crossblast.Game.Camera;
using Crossblast.Game.Input;
using Crossblast.Game.Network;

namespace Crossblast.Game.Tests.Camera;

public sealed class FollowCameraTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Builds the object inside the host's context and adds the CameraView before the camera, so
    /// the view is already there when the camera joins. Being generic, it hands back the caller's
    /// own type, and the controls' fields stay reachable.
    /// </summary>
    private static T MakeCamera<T>(GameHost host, T camera, Vector3 at = default) where T : FollowCamera
    {
        using var _ = host.Enter();
        var go = host.CreateObject("camera", at);
        go.AddComponent(new CameraView());
        return go.AddComponent(camera);
    }

    private static Transform MakeTarget(GameHost host, Vector3 at, float yawDegrees = 0f)
    {
        using var _ = host.Enter();
        var go = host.CreateObject("character", at);
        go.Transform.Rotation = MathX.Euler(0f, yawDegrees, 0f);
        return go.Transform;
    }

    /// <summary>
    /// The wanted position is target plus offset, moved back 10 along the view direction. Pitch 90
    /// looks straight down: 0 + 1 + 10 = 11 high. Pitch 0 looks along +z: z = 4 - 10 = -6. Yaw 90
    /// looks along +x, so the camera sits at x = -10. Pitch 30 raises it by 10 sin 30° = 5 and sets
    /// it back by 10 cos 30°, about 8.66.
    /// </summary>
    public static TheoryData<float, float, float, Vector3, Vector3> Placements => new()
    {
        // pitch, yaw, target yaw (used when not NaN), target position, wanted camera position (zoom 10, offset (0, 1, 0))
        { 90f, 0f, float.NaN, new Vector3(3, 0, 4), new Vector3(3, 11, 4) },
        { 0f, 0f, float.NaN, new Vector3(3, 0, 4), new Vector3(3, 1, -6) },
        { 0f, 90f, float.NaN, Vector3.Zero, new Vector3(-10, 1, 0) },
        { 0f, 0f, 90f, Vector3.Zero, new Vector3(-10, 1, 0) },
        { 30f, 0f, float.NaN, Vector3.Zero, new Vector3(0, 1 + 5f, -10f * MathF.Cos(MathF.PI / 6f)) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Unsmoothed_camera_sits_behind_the_aim_point_at_pitch_yaw_and_zoom_and_looks_at_it(
        float pitch, float yaw, float targetYaw, Vector3 targetAt, Vector3 expected)
    {
        using var host = new GameHost();
        var camera = MakeCamera(host, new FollowCamera
        {
            xRotation = pitch,
            yRotation = yaw,
            useTargetYRotation = !float.IsNaN(targetYaw),
            targetOffset = Vector3.UnitY,
            dontSmoothFollow = true,
            dontSmoothLookAt = true,
        });
        // When the target's yaw is not meant to count, the target is still turned by 45°, so a
        // camera that followed it by mistake would land elsewhere.
        camera.target = MakeTarget(host, targetAt, float.IsNaN(targetYaw) ? 45f : targetYaw);
        host.Step(1f / 60f);

        Near(expected, camera.Transform.Position);
        var toAim = Vector3.Normalize(targetAt + Vector3.UnitY - camera.Transform.Position);
        Near(toAim, camera.Transform.Forward);
    }

    /// <summary>
    /// Damping 10 puts the limit at 0.1 s. Frames of 0.15 and 0.11 s must land on the wanted point
    /// without overshooting it, while 0.02 s must cover at least a tenth of the way and still fall
    /// short.
    /// </summary>
    [Theory]
    [InlineData(0.15f, true)]
    [InlineData(0.11f, true)]
    [InlineData(0.02f, false)]
    public void Frame_longer_than_one_over_damping_reaches_the_wanted_position(float frame, bool arrives)
    {
        using var host = new GameHost();
        var camera = MakeCamera(host, new FollowCamera { xRotation = 90f, damping = 10f }, at: new Vector3(0, 50, 0));
        camera.target = MakeTarget(host, new Vector3(6, 0, 0));
        // Pitch 90 and zoom 10 put the camera 10 above the target at (6, 0, 0).
        var wanted = new Vector3(6, 10, 0);
        var before = Vector3.Distance(camera.Transform.Position, wanted);

        host.Step(frame);

        var after = Vector3.Distance(camera.Transform.Position, wanted);
        if (arrives) Assert.True(after < 1e-3f, $"still {after} away");
        else Assert.InRange(after, 1e-2f, before * 0.9f);
    }

    [Fact]
    public void Smoothed_aim_turns_part_way_each_frame_and_settles_on_the_aim_point()
    {
        using var host = new GameHost();
        var camera = MakeCamera(host, new FollowCamera { xRotation = 60f, dontSmoothFollow = true, lookAtDamping = 2f });
        host.Step(1f / 60f);
        // One reading of the aim point serves the whole run, because there is no target and
        // nothing moves it. The position is unsmoothed, so just the rotation changes.
        var aim = camera.AimPoint;
        var angle = new List<float>();
        for (var i = 0; i < 300; i++)
        {
            host.Step(1f / 60f);
            var dir = Vector3.Normalize(aim - camera.Transform.Position);
            var forward = camera.Transform.Forward;
            // Atan2 of the cross and dot products stays accurate near zero, where an arc cosine
            // loses precision, and the final check is for under 0.001 rad.
            angle.Add(MathF.Atan2(Vector3.Cross(dir, forward).Length(), Vector3.Dot(dir, forward)));
        }

        Assert.True(angle[0] > 0.1f, "first frame already aimed");
        Assert.True(angle[^1] < 1e-3f, $"still {angle[^1]} rad off");
        // The angle may not grow from one frame to the next. The small margin absorbs float
        // rounding once the aim has settled.
        Assert.All(angle.Zip(angle.Skip(1)), p => Assert.True(p.Second <= p.First + 1e-5f));
    }

    [Fact]
    public void Without_a_target_or_once_it_is_destroyed_the_camera_aims_at_the_origin_plus_offset()
    {
        using var host = new GameHost();
        var camera = MakeCamera(host, new FollowCamera { xRotation = 90f, targetOffset = new Vector3(1, 0, 2), dontSmoothFollow = true });
        host.Step(0.02f);
        Near(new Vector3(1, 10, 2), camera.Transform.Position);

        camera.target = MakeTarget(host, new Vector3(5, 0, 5));
        host.Step(0.02f);
        Near(new Vector3(6, 10, 7), camera.Transform.Position);

        // Two steps follow the destruction, so the camera has a full frame after it to fall back
        // to the origin.
        camera.target.GameObject.Destroy();
        host.Step(0.02f);
        host.Step(0.02f);
        Near(new Vector3(1, 10, 2), camera.Transform.Position);
    }

    /// <summary>
    /// The smallest concrete character that can serve as BaseNetworkGameCharacter.Local; the camera
    /// test needs nothing of it but its transform.
    /// </summary>
    private sealed class Fighter : BaseNetworkGameCharacter
    {
        public override void Reset() { }
        public override int ViewId => 1;
        public override bool IsDead => false;
        public override string playerName { get; set; } = "";
    }

    /// <summary>
    /// An explicit target at x = -3 wins over the local character at x = 4. With following switched
    /// off and no target, the camera stays over the origin. From straight above, the camera's X
    /// equals that of whatever it follows.
    /// </summary>
    [Theory]
    [InlineData(true, false, 4f)]
    [InlineData(true, true, -3f)]
    [InlineData(false, false, 0f)]
    public void Camera_without_a_target_follows_the_local_character(bool followLocal, bool giveTarget, float followedX)
    {
        using var host = new GameHost();
        var camera = MakeCamera(host, new FollowCamera { xRotation = 90f, dontSmoothFollow = true, followLocalCharacter = followLocal });
        using (host.Enter())
        {
            BaseNetworkGameCharacter.Local = host.CreateObject("local", new Vector3(4, 0, 2)).AddComponent(new Fighter());
            if (giveTarget) camera.target = MakeTarget(host, new Vector3(-3, 0, 2));
        }
        host.Step(0.02f);

        Assert.Equal(followedX, camera.Transform.Position.X, 4);
    }

    /// <summary>
    /// The scale is the screen's aspect divided by 16:9, the difference is 1 minus the scale but at
    /// least 0.1, and the zoom is 20 times that. For 1280x960: 1.3333 / 1.7778 = 0.75, difference
    /// 0.25, zoom 5. For 1600x800 the scale is 1.125, so the difference would be negative and is
    /// raised to 0.1, zoom 2.
    /// </summary>
    [Theory]
    [InlineData(1280, 960, 0.75f, 0.25f, 5f)]
    [InlineData(1600, 800, 1.125f, 0.1f, 2f)]
    [InlineData(1280, 720, 1f, 0.1f, 2f)]
    [InlineData(720, 1280, 0.31640625f, 0.68359375f, 13.671875f)]
    public void Zoom_by_aspect_ratio_follows_the_screen_shape(int width, int height, float scale, float diff, float zoom)
    {
        using var host = new GameHost();
        host.Input.ScreenWidth = width;
        host.Input.ScreenHeight = height;
        var camera = MakeCamera(host, new FollowCamera
        {
            zoomByAspectRatio = true,
            zoomByAspectRatioWidth = 16f,
            zoomByAspectRatioHeight = 9f,
            zoomByAspectRatioMin = 0.1f,
            dontSmoothFollow = true,
        });
        host.Step(0.02f);

        Assert.Equal(scale, camera.scaleheight, 4);
        Assert.Equal(diff, camera.diffScaleHeight, 4);
        Assert.Equal(zoom, camera.zoomDistance, 4);
        Assert.Equal(zoom, Vector3.Distance(camera.AimPoint, camera.Transform.Position), 3);
    }

    /// <summary>
    /// One unit of an axis turns the camera by 5 degrees, and mouse y works inverted. So x = 2
    /// gives yaw 10 + 10 = 20, and y = -4 gives pitch 80 + 20 = 100, held at 85 when limited. In
    /// the last row yaw 10 - 30 = -20 is held at -15.
    /// </summary>
    public static TheoryData<float, float, float, bool, float, float> Turns => new()
    {
        // mouse x, mouse y, scroll, limits on, expected pitch, expected yaw (start pitch 80, yaw 10, zoom 10)
        { 2f, 0f, 0f, false, 80f, 20f },
        { 0f, -4f, 0f, false, 100f, 10f },
        { 0f, -4f, 0f, true, 85f, 10f },
        { -6f, 6f, 0f, true, 50f, -15f },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Controls_turn_by_the_mouse_axes_within_their_limits(float mx, float my, float scroll, bool limits, float pitch, float yaw)
    {
        using var host = new GameHost();
        var camera = MakeCamera(host, new FollowCameraControls
        {
            startXRotation = 80f,
            startYRotation = 10f,
            limitXRotation = limits, minXRotation = 50f, maxXRotation = 85f,
            limitYRotation = limits, minYRotation = -15f, maxYRotation = 15f,
        });
        using (host.Enter())
        {
            // Lets the controls take their axes from the values set below instead of from the
            // host's pointer.
            VirtualInput.useMobileInputOnNonMobile = true;
            VirtualInput.SetAxis("Mouse X", mx);
            VirtualInput.SetAxis("Mouse Y", my);
            VirtualInput.SetAxis("Mouse ScrollWheel", scroll);
        }
        host.Step(0.02f);

        Assert.Equal(pitch, camera.xRotation, 4);
        Assert.Equal(yaw, camera.yRotation, 4);
    }

    /// <summary>
    /// A scroll of 1 changes the zoom by 5, starting at 10. 0.4 gives 12 and -0.6 gives 7. 2 would
    /// give 20 and is held at 15; -3 would give -5 and is held at 4, which keeps the distance
    /// positive.
    /// </summary>
    [Theory]
    [InlineData(0.4f, false, 12f)]
    [InlineData(-0.6f, false, 7f)]
    [InlineData(2f, true, 15f)]
    [InlineData(-3f, true, 4f)]
    public void Scroll_moves_the_camera_away_when_positive_within_the_zoom_limits(float scroll, bool limit, float zoom)
    {
        using var host = new GameHost();
        var camera = MakeCamera(host, new FollowCameraControls
        {
            startZoomDistance = 10f,
            limitZoomDistance = limit, minZoomDistance = 4f, maxZoomDistance = 15f,
            dontSmoothFollow = true,
        });
        using (host.Enter())
        {
            VirtualInput.IsMobilePlatform = true;
            VirtualInput.SetAxis("Mouse ScrollWheel", scroll);
        }
        host.Step(0.02f);

        Assert.Equal(zoom, camera.zoomDistance, 4);
        Assert.Equal(zoom, Vector3.Distance(camera.AimPoint, camera.Transform.Position), 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Controls_read_the_right_button_drag_and_the_wheel_off_mobile_unless_a_modal_panel_is_up(bool modalShown)
    {
        using var host = new GameHost();
        var camera = MakeCamera(host, new FollowCameraControls { startXRotation = 60f, startYRotation = 0f });
        using (host.Enter())
        {
            var dialog = Canvas.Add<Panel>(Canvas.Create(host, "Dialogs"), "Dialog");
            dialog.IsModal = true;
            // The inactive case keeps the modal dialog in the scene but hidden, so it is the
            // showing that must block the camera, not the mere existence.
            dialog.GameObject.SetActive(modalShown);
        }
        var router = UiRouter.For(host);
        // A first pass with the pointer at rest sets the position the next frame's drag is
        // measured from. Afterwards the pointer moves 20 to the right with its height unchanged,
        // so yaw may change but pitch must stay at 60.
        host.Input.PointerPosition = new Vector2(400, 300);
        router.Process();
        host.Step(0.02f);

        host.Input.SetPointerButton(Engine.Input.PointerButton.Right, true);
        host.Input.PointerPosition = new Vector2(420, 300);
        host.Input.WheelDelta = 1f;
        // The router has to process the new pointer state before the step, since that is how the
        // camera's frame learns whether the modal panel takes the input.
        router.Process();
        host.Step(0.02f);

        Assert.Equal(60f, camera.xRotation, 4);
        if (modalShown)
        {
            Assert.Equal(0f, camera.yRotation, 4);
            Assert.Equal(10f, camera.zoomDistance, 4);
        }
        else
        {
            Assert.True(camera.yRotation > 0f, $"yaw {camera.yRotation}");
            // A positive wheel delta brings the camera closer, the opposite sign to the virtual
            // scroll axis above.
            Assert.True(camera.zoomDistance < 10f, $"zoom {camera.zoomDistance}");
        }
    }

    /// <summary>
    /// Direction turns by angle while length changes linearly. Halfway from 10 along x to 20 along
    /// z is 45° at length 15, so x and z are both 15·√0.5, about 10.6. Shares outside 0 to 1 are
    /// held at the ends. A zero start has no direction, so the end's is used: 8 × 0.25 = 2 along z.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> Slerps => new()
    {
        { new Vector3(10, 0, 0), new Vector3(0, 0, 20), 0.5f, new Vector3(MathF.Sqrt(0.5f) * 15f, 0, MathF.Sqrt(0.5f) * 15f) },
        { new Vector3(10, 0, 0), new Vector3(0, 0, 20), 2f, new Vector3(0, 0, 20) },
        { new Vector3(10, 0, 0), new Vector3(0, 0, 20), -1f, new Vector3(10, 0, 0) },
        { new Vector3(0, 0, 4), new Vector3(0, 0, 8), 0.25f, new Vector3(0, 0, 5) },
        { Vector3.Zero, new Vector3(0, 0, 8), 0.25f, new Vector3(0, 0, 2) },
    };

    [Theory]
    [MemberData(nameof(Slerps))]
    public void Position_interpolates_direction_by_angle_and_length_linearly(Vector3 from, Vector3 to, float t, Vector3 expected) =>
        Near(expected, FollowCamera.SlerpFromOrigin(from, to, t));

    /// <summary>
    /// Between opposite directions the turning plane is undefined and the usual slerp formula
    /// divides by sin 180° = 0. Any perpendicular direction is accepted here: X must be 0, and the
    /// length must be halfway between 4 and 8.
    /// </summary>
    [Fact]
    public void Opposite_positions_interpolate_through_a_square_direction()
    {
        var half = FollowCamera.SlerpFromOrigin(new Vector3(4, 0, 0), new Vector3(-8, 0, 0), 0.5f);

        Assert.Equal(6f, half.Length(), 4);
        Assert.Equal(0f, half.X, 4);
    }
}
