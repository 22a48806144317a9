using Kavrolin.Engine;

namespace Kavrolin.Game;

/// <summary>The "Bridge" puzzle scene: its piece templates and its content.</summary>
public static class BridgeScene
{
    public const string Name = "Bridge";

    public static void Register(World world)
    {
    }
}
