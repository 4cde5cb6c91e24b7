namespace Crossblast.Engine.Physics;

/// <summary>Placeholder until the physics world lands: steps bodies and reports contacts.</summary>
public sealed class PhysicsWorld
{
    internal void Step(float deltaTime) { }
}
