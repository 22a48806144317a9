using System.Numerics;
using Kavrolin.Engine;
using static Kavrolin.Game.Tests.PuzzlePlay;

namespace Kavrolin.Game.Tests;

public class ClothesSceneTests
{
    const string Scene = ClothesScene.Name;

    static GameManagerForClothesScene M => GameManagerForClothesScene.instance!;

    [Fact]
    public void Smoke()
    {
        using var g = Open(Scene);
        for (int group = 1; group <= 4; group++)
        {
            WaitUntilPlayable(g, 4);
            PlaceAll(g);
            g.Host.RunFor(1.6);
        }
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Menu", 40), string.Join("\n", g.Host.LogLines.TakeLast(10)));
    }
}
