namespace Crossblast.Engine.Physics;

/// <summary>Why the physics world follows a transform: it holds, or stands above, static or body-driven shapes.</summary>
[Flags]
internal enum PhysicsWatch
{
    None = 0,
    Static = 1,
    Dynamic = 2,
}
