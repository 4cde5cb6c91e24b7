using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Rendering;
using Crossblast.Engine.Ui;

namespace Crossblast.Game.Input;

/// <summary>
/// The match's on-screen controls on a canvas of their own: a movement stick at the bottom left, the plant
/// button ("Fire1") at the bottom right and, behind them on the right, an area that turns the camera with one
/// finger ("Mouse X", "Mouse Y") and zooms it with two ("Mouse ScrollWheel").
/// </summary>
public sealed class TouchControls : Component
{
    /// <summary>Canvas units the knob may travel from the centre of the stick.</summary>
    public const float StickRange = 150f;

    public MobileMovementJoystick? joystick;
    public MobileInputButton? fireButton;
    public MobileSwipeAndPinchArea? lookArea;
    public MobileSwipeArea? lookSwipe;
    public MobilePinchArea? lookPinch;

    /// <summary>
    /// Makes the controls in the active scene. They sit under canvases of higher sort order (the match screen's
    /// at 0), so a panel or button shown there keeps its pointers and the look area takes only what is left.
    /// </summary>
    public static TouchControls Create(GameHost host, int sortOrder = -10)
    {
        using var _ = host.Enter();
        var canvas = Canvas.Create(host, "TouchControls", sortOrder);
        var controls = canvas.GameObject.AddComponent<TouchControls>();

        var area = Canvas.Add<Panel>(canvas, "LookArea");
        area.Color = Color.Clear;
        area.AnchorMin = new Vector2(0.45f, 0f);
        area.AnchorMax = Vector2.One;
        area.OffsetMin = new Vector2(0f, 90f);
        area.OffsetMax = Vector2.Zero;
        controls.lookArea = area.GameObject.AddComponent<MobileSwipeAndPinchArea>();
        // 0.1 turns a pixel of swipe into half a degree at the camera's turning speed, as the mouse does.
        controls.lookSwipe = area.GameObject.AddComponent(new MobileSwipeArea
        {
            axisXName = "Mouse X", axisYName = "Mouse Y", xSensitivity = 0.1f, ySensitivity = 0.1f,
        });
        controls.lookPinch = area.GameObject.AddComponent(new MobilePinchArea { sensitivity = 0.02f });

        var stickBase = Canvas.Add<Image>(canvas, "Joystick");
        stickBase.Shape = ImageShape.Circle;
        stickBase.Color = Color.White.WithAlpha(0.18f);
        stickBase.BlocksPointer = true;
        stickBase.Place(new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(2f * StickRange, 2f * StickRange), new Vector2(0f, 1f));
        var knob = Canvas.Add<Image>(stickBase, "Knob");
        knob.Shape = ImageShape.Circle;
        knob.Color = Color.White.WithAlpha(0.55f);
        knob.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110f, 110f));
        controls.joystick = stickBase.GameObject.AddComponent(new MobileMovementJoystick { movementController = knob });

        var fire = Canvas.Add<Image>(canvas, "FireButton");
        fire.Shape = ImageShape.Circle;
        fire.Color = new Color(235, 120, 40, 190);
        fire.BlocksPointer = true;
        fire.Place(new Vector2(1f, 1f), new Vector2(-60f, -60f), new Vector2(180f, 180f), new Vector2(1f, 1f));
        var caption = Canvas.Add<Label>(fire, "Caption");
        caption.Text = "BOMB";
        caption.FontSize = 34f;
        caption.Align = TextAlign.Center;
        caption.Stretch();
        controls.fireButton = fire.GameObject.AddComponent(new MobileInputButton { keyName = "Fire1" });

        controls.UpdateRange();
        return controls;
    }

    protected override void Update() => UpdateRange();

    // The stick's range is kept in screen pixels, so it grows with the canvas as the window does.
    private void UpdateRange()
    {
        if (joystick?.Widget?.Canvas is { } canvas) joystick.movementRange = Math.Max(1, (int)MathF.Round(StickRange * canvas.Scale));
    }
}
