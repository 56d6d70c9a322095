namespace Furrowfield.Engine;

/// <summary>The physics world, stepped once per fixed step after the behaviours' FixedUpdate.</summary>
public sealed class PhysicsWorld : IEngineSystem
{
    public void PhysicsStep(float dt) { }
}
