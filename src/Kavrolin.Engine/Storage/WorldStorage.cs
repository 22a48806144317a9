using Kavrolin.Engine.Core;

namespace Kavrolin.Engine.Storage;

/// <summary>The resources and preferences of a world.</summary>
public static class WorldStorage
{
    extension(World world)
    {
        public ResourceStore Resources => world.Part<ResourceStore>();
        public PreferencesStore Prefs => world.Part<PreferencesStore>();
    }
}
