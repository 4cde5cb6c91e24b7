using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Input;
using Crossblast.Game.Input;

namespace Crossblast.Game.Tests.Input;

/// <summary>A mobile host with an event router; positions are given in the controls' frame (origin bottom left, y up).</summary>
internal sealed class TouchFixture : IDisposable
{
    public const int Height = 720;
    public readonly GameHost Host = new();
    private readonly GameHost.HostScope scope;

    public TouchFixture(bool mobile = true)
    {
        scope = Host.Enter();
        VirtualInput.IsMobilePlatform = mobile;
        Host.Input.ScreenWidth = 1280;
        Host.Input.ScreenHeight = Height;
        Host.CreateObject("router").AddComponent<MobileInputEventRouter>();
    }

    public T Add<T>(T control, Vector2 at, Vector2 size) where T : MobileInputComponent
    {
        var go = Host.CreateObject(typeof(T).Name, new Vector3(at, 0f));
        control.size = size;
        return go.AddComponent(control);
    }

    public MobileMovementJoystick Joystick(Vector2 at, bool useAxisY = true)
    {
        var knob = Host.CreateObject("knob", new Vector3(at, 0f)).Transform;
        return Add(new MobileMovementJoystick { movementController = knob, useAxisY = useAxisY }, at, new Vector2(300, 300));
    }

    public static Touch Finger(int id, float x, float y, TouchPhase phase) => new(id, new Vector2(x, Height - y), phase);

    /// <summary>Runs one frame with these touches down.</summary>
    public void Frame(params Touch[] touches)
    {
        Host.Input.SetTouches(touches);
        Host.Step(1f / 60f);
    }

    public void Dispose()
    {
        scope.Dispose();
        Host.Dispose();
    }
}
