using Kavrolin.Engine.Core;

namespace Kavrolin.Engine.Platform;

/// <summary>The system a world runs on.</summary>
public static class WorldPlatform
{
    extension(World world)
    {
        public IPlatformServices Platform => world.Part<IPlatformServices>();
    }
}
