using Kavrolin.Engine.Core;

namespace Kavrolin.Engine.Rendering;

/// <summary>The screen, the sorting layers and the main camera of a world.</summary>
public static class WorldRendering
{
    extension(World world)
    {
        public ScreenInfo Screen => world.Part<ScreenInfo>();
        /// <summary>This world's sorting layers, back to front.</summary>
        public SortingLayers SortingLayers => world.Part<SortingLayers>();
        public Camera? MainCamera
        {
            get => world.Part<MainCameraSlot>().Camera;
            internal set => world.Part<MainCameraSlot>().Camera = value;
        }
    }
}

/// <summary>Where a world keeps its main camera (the first main camera awake, until it goes).</summary>
sealed class MainCameraSlot
{
    public Camera? Camera;
}
