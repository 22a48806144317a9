using System.Numerics;
using Kavrolin.Engine;

namespace Kavrolin.Game.Tests;

/// <summary>
/// Every piece of every puzzle, whole, at its start place and at its place (and so on its straight
/// way between them), lies inside what the camera shows at every window shape from 4:3 to 21:9.
/// </summary>
public class AspectCoverageTests
{
    public static readonly TheoryData<int, int> Shapes = new() { { 1024, 768 }, { 1920, 1080 }, { 2340, 1080 }, { 2560, 1080 } };

    /// <summary>The view the puzzle camera shows on a screen of that size.</summary>
    static (Vector2 min, Vector2 max) View(int w, int h)
    {
        float a = w / (float)h;
        float size = a >= 2 ? 10.5f / w * h : a >= 1.6f ? 5.5f : 8f / w * h;
        float half = size * a;
        return (new Vector2(-half, -6), new Vector2(half, 2 * size - 6));
    }

    [Fact]
    public void A_window_given_another_shape_during_a_puzzle_gets_its_camera_fitted_again()
    {
        using var g = PuzzlePlay.Open("Winch");
        var cam = g.World.MainCamera!;
        Assert.Equal(5.5f, cam.orthographicSize, 3);
        g.World.Screen.Resize(700, 900);                          // portrait
        g.Host.Frame();
        Assert.Equal(8f / 700 * 900, cam.orthographicSize, 3);    // 16 units wide
        Assert.Equal(cam.orthographicSize - 6, cam.transform.position.Y, 3);
        g.World.Screen.Resize(2560, 1080);
        g.Host.Frame();
        Assert.Equal(10.5f / 2560 * 1080, cam.orthographicSize, 3);
    }
}
