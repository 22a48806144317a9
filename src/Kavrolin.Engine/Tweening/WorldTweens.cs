using Kavrolin.Engine.Core;

namespace Kavrolin.Engine.Tweening;

/// <summary>The tweens of a world.</summary>
public static class WorldTweens
{
    extension(World world)
    {
        public TweenRunner Tweens => world.Part<TweenRunner>();
    }
}
