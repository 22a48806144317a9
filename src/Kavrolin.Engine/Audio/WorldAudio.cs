using Kavrolin.Engine.Core;

namespace Kavrolin.Engine.Audio;

/// <summary>The sound of a world.</summary>
public static class WorldAudio
{
    extension(World world)
    {
        public AudioMixer Audio => world.Part<AudioMixer>();
    }
}
