using System.Numerics;

namespace Crossblast.Game.Arena;

/// <summary>The grid and speed rules a character moves by, shared by players and bots.</summary>
public static class CharacterMotion
{
    /// <summary>Speed under the fast virus.</summary>
    public const float FASTER_SPEED = 7f;

    /// <summary>Speed under the slow virus.</summary>
    public const float SLOW_SPEED = 3f;

    /// <summary>Speed while the invisibility pick-up runs.</summary>
    public const float INVISIBLE_SPEED = 6f;

    /// <summary>The invincibility length given by the invisibility pick-up; a character with it walks at <see cref="INVISIBLE_SPEED"/>.</summary>
    public const float INVISIBLE_DURATION = 7f;

    /// <summary>Turning rate: the fraction of the way to the new facing covered per second.</summary>
    public const float TURN_RATE = 9f;

    /// <summary>The centre of the cell under <paramref name="position"/>; halves go to the even neighbour, y is kept.</summary>
    public static Vector3 RoundXZ(Vector3 position) =>
        new(MathF.Round(position.X, MidpointRounding.ToEven), position.Y, MathF.Round(position.Z, MidpointRounding.ToEven));

    /// <summary>The walking speed, first match wins: fast virus, slow virus, invisibility, else the level speed.</summary>
    public static float Speed(bool isFaster, bool isSlow, float timeInvisible, float levelSpeed)
    {
        if (isFaster) return FASTER_SPEED;
        if (isSlow) return SLOW_SPEED;
        if (timeInvisible == INVISIBLE_DURATION) return INVISIBLE_SPEED;
        return levelSpeed;
    }

    /// <summary>The velocity change that drives a body along <paramref name="direction"/> at the full <paramref name="speed"/>, each floor axis clamped to the speed.</summary>
    public static Vector3 VelocityChange(Vector3 direction, float speed, Vector3 currentVelocity)
    {
        var wanted = Vector3.Normalize(direction) * speed - currentVelocity;
        return new Vector3(Math.Clamp(wanted.X, -speed, speed), 0f, Math.Clamp(wanted.Z, -speed, speed));
    }

    /// <summary>The unit-step kick a character gives a bomb from <paramref name="characterPosition"/>: each axis beyond half of the unit offset counts.</summary>
    public static Vector3 KickDirection(Vector3 bombPosition, Vector3 characterPosition)
    {
        var d = bombPosition - characterPosition;
        if (d.LengthSquared() > 0f) d = Vector3.Normalize(d);
        return new Vector3(Step(d.X), 0f, Step(d.Z));
    }

    private static float Step(float value) => value < -0.5f ? -1f : value > 0.5f ? 1f : 0f;
}
