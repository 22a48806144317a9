using Kavrolin.Engine.Core;

namespace Kavrolin.Engine.Physics;

/// <summary>The physics of a world.</summary>
public static class WorldPhysics
{
    extension(World world)
    {
        public PhysicsWorld Physics => world.Part<PhysicsWorld>();
    }
}
