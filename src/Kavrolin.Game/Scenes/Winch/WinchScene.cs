using Kavrolin.Engine;

namespace Kavrolin.Game;

/// <summary>The "Winch" puzzle scene: its piece templates and its content.</summary>
public static class WinchScene
{
    public const string Name = "Winch";

    public static void Register(World world)
    {
    }
}
