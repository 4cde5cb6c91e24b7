using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Physics;
using Crossblast.Game.Input;
using Crossblast.Game.Platform;
using Crossblast.Networking;

namespace Crossblast.Game.Arena;

/// <summary>
/// A character's control on its owner: the stick and the plant button, walking with its speed rules, coming to
/// rest, the run and idle animation, and kicking a bomb it walks into; and what it tells the other peers of where
/// it will walk.
/// </summary>
public sealed class CharacterControl(CharacterEntity character) : CharacterPart(character), IMoveIntentSource
{
    public Vector2 inputMove;
    public float timeDelay;

    /// <summary>The controls of a player sharing the screen; null reads the usual virtual input.</summary>
    public LocalControls? controls;

    /// <summary>Damping per second of a body no move was asked of this frame: how the character comes to rest.</summary>
    public float restDamping = 25f;

    private int lastMoveFrame = -1;
    private MoveIntent plan;
    private int planFrame = -1;
    private Vector3 toldHeading;

    /// <summary>
    /// The path a steering program set this frame or the one before, else the way the player holds the stick (as it
    /// moves the character, reversed under the reversing virus); nothing known for a dead character or a bot.
    /// </summary>
    public MoveIntent Intent
    {
        get
        {
            if (Character.isDead) return default;
            if (Host.Time.FrameCount - planFrame <= 1) return plan;
            return Character.isBot ? default : MoveIntent.Holding(new Vector3(inputMove.X, 0f, inputMove.Y) * Character.isReverse);
        }
    }

    /// <summary>Tells the other peers where the character will walk (a program that steers it knows its path).</summary>
    public void Plan(MoveIntent intent)
    {
        plan = intent;
        planFrame = Host.Time.FrameCount;
        TellNewHeading(intent);
    }

    /// <summary>The speed the character walks at now, by its speed rules.</summary>
    public float WalkSpeed => CharacterMotion.Speed(Character.isFaster, Character.isSlow, Character.timeInvisible, Character.GetMoveSpeed());

    // A start, a stop or a turn the controller has just decided goes out with this frame's states, a frame before
    // the body's motion shows it.
    private void TellNewHeading(MoveIntent intent)
    {
        var heading = intent.Heading(Transform.Position);
        if (heading == toldHeading) return;
        toldHeading = heading;
        if (Character.View is { IsMine: true } view) NetworkSession.For(Host).SerializeSoon(view);
    }

    public void UpdateAnimation()
    {
        if (Character.isDead || Character.animator is not { } animator) return;
        animator.speed = Character.powerUpMoveSpeed * 0.1f + 1f;
        animator.SetTrigger(Character.isRunning ? "Run" : "Idle");
    }

    public void UpdateInput()
    {
        if (!Character.IsOwner || Character.isDead) return;
        inputMove = controls?.Move(Host.Input) ?? new Vector2(VirtualInput.GetAxis("Horizontal"), VirtualInput.GetAxis("Vertical"));
        Character.Running = inputMove.X != 0f || inputMove.Y != 0f;
        if (Host.Time.FrameCount - planFrame > 1) TellNewHeading(Intent);
        if (Character.isRandomPlantBombVirus) Character.Planting.PlantAtRandomTimes();
        else if (controls?.PlantPressed(Host.Input) ?? VirtualInput.GetButtonDown("Fire1")) Character.Planting.PlantStep();
    }

    public void UpdateMovements()
    {
        if (!Character.IsOwner || Character.isDead) return;
        Move(new Vector3(inputMove.X, 0f, inputMove.Y) * Character.isReverse);
    }

    public void Move(Vector3 direction)
    {
        var length = direction.Length();
        if (length == 0f) return;
        if (length > 1f) direction /= length;
        var speed = WalkSpeed;
        if (Character.Body is { } rb) rb.AddForce(CharacterMotion.VelocityChange(direction, speed, rb.Velocity), ForceMode.VelocityChange);
        lastMoveFrame = Host.Time.FrameCount;
        var facing = MathX.LookRotation(new Vector3(direction.X, 0f, direction.Z), Vector3.UnitY);
        Transform.Rotation = MathX.Slerp(Transform.Rotation, facing, Host.Time.DeltaTime * CharacterMotion.TURN_RATE);
    }

    /// <summary>The body keeps no drag while walking, so the walking speed is exact; once moves stop it is damped to rest.</summary>
    public void DampAtRest()
    {
        if (lastMoveFrame == Host.Time.FrameCount || Character.Body is not { } rb || rb.Velocity == Vector3.Zero) return;
        rb.Velocity /= 1f + restDamping * Host.Time.DeltaTime;
        if (rb.Velocity.LengthSquared() < 1e-4f) rb.Velocity = Vector3.Zero;
    }

    /// <summary>A character with the kick walking into a bomb that is not moving yet kicks it along the contact's main axis.</summary>
    public void KickOnContact(Collision collision)
    {
        if (!collision.GameObject.CompareTag(BombEntity.TAG)) return;
        // Only the simulating owner kicks: the master sees the same contact, and two kicks would double the impulse.
        if (!Character.IsOwner) return;
        if (Host.Time.Time <= timeDelay || !Character.isKickBom) return;
        if (collision.GameObject.GetComponent<BombEntity>() is not { isPushed: false } bomb) return;
        var dir = CharacterMotion.KickDirection(bomb.Transform.Position, Transform.Position);
        bomb.View?.RPC(nameof(BombEntity.RpcPushBomb), RpcTarget.AllBuffered, dir, CharacterEntity.KICK_FORCE);
    }
}
