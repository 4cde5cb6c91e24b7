using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Input;
using Crossblast.Engine.Ui;
using Crossblast.Game.Input;

namespace Crossblast.Game.Tests.Input;

/// <summary>
/// A host with a pixel canvas whose frames run the engine's UI router first, as the front-end does;
/// positions are given in the controls' frame (origin bottom left, y up).
/// </summary>
internal sealed class TouchFixture : IDisposable
{
    public const int Height = 720;
    public readonly GameHost Host = new();
    public readonly Canvas Canvas;
    private readonly GameHost.HostScope scope;

    public TouchFixture(bool mobile = true)
    {
        scope = Host.Enter();
        VirtualInput.IsMobilePlatform = mobile;
        Host.Input.ScreenWidth = 1280;
        Host.Input.ScreenHeight = Height;
        Canvas = Canvas.Create(Host, "hud");
        Canvas.ReferenceHeight = 0f;
    }

    public T Add<T>(T control, Vector2 at, Vector2 size) where T : MobileInputComponent
    {
        var image = Canvas.Add<Image>(Canvas, typeof(T).Name);
        image.BlocksPointer = true;
        image.Place(Vector2.Zero, new Vector2(at.X, Height - at.Y), size, new Vector2(0.5f, 0.5f));
        return image.GameObject.AddComponent(control);
    }

    public MobileMovementJoystick Joystick(Vector2 at, bool useAxisY = true)
    {
        var stick = Add(new MobileMovementJoystick { useAxisY = useAxisY }, at, new Vector2(300, 300));
        var knob = Canvas.Add<Image>(stick.Widget!, "knob");
        knob.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        stick.movementController = knob;
        return stick;
    }

    public static Touch Finger(int id, float x, float y, TouchPhase phase) => new(id, new Vector2(x, Height - y), phase);

    /// <summary>Runs one frame with these touches down.</summary>
    public void Frame(params Touch[] touches)
    {
        Host.Input.SetTouches(touches);
        UiRouter.For(Host).Process();
        Host.Step(1f / 60f);
    }

    public void Dispose()
    {
        scope.Dispose();
        Host.Dispose();
    }
}
