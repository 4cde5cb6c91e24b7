/*
 * Checks the viewport that ResponsiveCamera gives a CameraView for a 16:9 target on three screen
 * shapes. A host is set to the screen size, both components go on one object, and a single step
 * runs before the viewport is read.
 */
using Crossblast.Engine;
using Crossblast.Engine.Rendering;
using Crossblast.Game.Camera;

namespace Crossblast.Game.Tests.Camera;

public sealed class ResponsiveCameraTests
{
    /// <summary>
    /// At 1600 x 800 the aspect is 2, so the width shrinks to 1.7778 / 2 = 0.8889 and x is half the
    /// rest, 0.0556.
    /// </summary>
    [Theory]
    [InlineData(1600, 800, 0.0556f, 0f, 0.8889f, 1f)]
    [InlineData(1280, 960, 0f, 0.125f, 1f, 0.75f)]
    [InlineData(1920, 1080, 0f, 0f, 1f, 1f)]
    public void Viewport_keeps_the_target_aspect_centred(int width, int height, float x, float y, float w, float h)
    {
        using var host = new GameHost();
        host.Input.ScreenWidth = width;
        host.Input.ScreenHeight = height;
        CameraView view;
        using (host.Enter())
        {
            var go = host.CreateObject("camera");
            view = go.AddComponent(new CameraView());
            go.AddComponent(new ResponsiveCamera { targetWidth = 16f, targetHeight = 9f });
        }
        host.Step(0.02f);

        var r = view.Viewport;
        Assert.Equal(new[] { x, y, w, h }, new[] { r.X, r.Y, r.Width, r.Height }, (a, b) => MathF.Abs(a - b) < 1e-3f);
    }
}
