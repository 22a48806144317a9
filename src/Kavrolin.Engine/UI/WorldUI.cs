using Kavrolin.Engine.Core;

namespace Kavrolin.Engine.UI;

/// <summary>The interface of a world.</summary>
public static class WorldUI
{
    extension(World world)
    {
        public UISystem UI => world.Part<UISystem>();
    }
}
