using Kavrolin.Engine;

namespace Kavrolin.Game;

/// <summary>The "AnimalHouse" puzzle scene: its piece templates and its content.</summary>
public static class AnimalHouseScene
{
    public const string Name = "AnimalHouse";

    public static void Register(World world)
    {
    }
}
