using Kavrolin.Engine;

namespace Kavrolin.Game;

/// <summary>The "ArabaYukleme" puzzle scene: its piece templates and its content.</summary>
public static class ArabaYuklemeScene
{
    public const string Name = "ArabaYukleme";

    public static void Register(World world)
    {
    }
}
