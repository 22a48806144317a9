using System.Numerics;
using Kavrolin.Engine;
using static Kavrolin.Game.Tests.PuzzlePlay;

namespace Kavrolin.Game.Tests;

public class MealsSceneTests
{
    const string Scene = MealsScene.Name;

    static GameManagerForMealsScene M => GameManagerForMealsScene.instance!;

    [Fact]
    public void Smoke()
    {
        using var g = Open(Scene);
        for (int group = 1; group <= 5; group++)
        {
            if (group >= 4)
            {
                var food = group == 4 ? M.domates! : M.Biftek!;
                Assert.True(g.Host.RunUntil(() => food.activeSelf, 5));
                g.Host.Tap(XY(food.transform.position));
            }
            WaitUntilPlayable(g, 3);
            PlaceAll(g);
            g.Host.RunFor(1.6);
        }
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Menu", 40), string.Join("\n", g.Host.LogLines.TakeLast(10)));
    }
}
