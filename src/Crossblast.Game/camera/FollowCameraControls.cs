/*
 * Turns mouse input into the pitch, yaw and zoom distance that the base follow camera works from.
 * Start loads the start values, then each late step adds the frame's input, clamps it where a
 * limit is on and only then calls FollowStep, so the input counts in the same frame. FollowStep
 * runs under a modal panel too, so following and easing go on while input is ignored.
 */
using Crossblast.Engine.Ui;
using Crossblast.Game.Input;

namespace Crossblast.Game.Camera;

/// <summary>
/// A follow camera the player turns with "Mouse X" and "Mouse Y" and zooms with "Mouse ScrollWheel"; while a modal
/// panel is up the pointer belongs to it, so the camera holds still.
/// </summary>
public sealed class FollowCameraControls : FollowCamera
{
    public bool updateRotation = true;
    public bool updateZoom = true;
    public bool limitXRotation;
    public float minXRotation;
    public float maxXRotation;
    public bool limitYRotation;
    public float minYRotation;
    public float maxYRotation;
    public float startXRotation = 50f;
    public float startYRotation;
    public float rotationSpeed = 5f;
    public bool limitZoomDistance;
    public float minZoomDistance;
    public float maxZoomDistance;
    public float startZoomDistance = 10f;
    public float zoomSpeed = 5f;

    public FollowCameraControls()
    {
        damping = 10f;
        lookAtDamping = 2f;
        zoomDistance = 10f;
    }

    protected override void Start()
    {
        // Replaces whatever the base fields held before, so a starting view has to be set through
        // the start fields.
        xRotation = startXRotation;
        yRotation = startYRotation;
        zoomDistance = startZoomDistance;
    }

    protected override void LateUpdate()
    {
        var modal = UiRouter.For(Host).TopModal is not null;
        if (updateRotation && !modal)
        {
            var mx = VirtualInput.GetAxis("Mouse X");
            var my = VirtualInput.GetAxis("Mouse Y");
            // With speed 5, an axis value of 1 takes the pitch from 50 to 45. Math.Clamp throws
            // when a minimum exceeds its maximum.
            xRotation -= my * rotationSpeed;
            if (limitXRotation) xRotation = Math.Clamp(xRotation, minXRotation, maxXRotation);
            yRotation += mx * rotationSpeed;
            if (limitYRotation) yRotation = Math.Clamp(yRotation, minYRotation, maxYRotation);
        }
        if (updateZoom && !modal)
        {
            // Positive wheel input moves the camera away. With zoomByAspectRatio on, FollowStep
            // overwrites this distance.
            zoomDistance += VirtualInput.GetAxis("Mouse ScrollWheel") * zoomSpeed;
            if (limitZoomDistance) zoomDistance = Math.Clamp(zoomDistance, minZoomDistance, maxZoomDistance);
        }
        FollowStep();
    }
}
