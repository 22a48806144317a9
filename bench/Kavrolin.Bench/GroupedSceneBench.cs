using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Hosting;
using Kavrolin.Engine.Physics;

namespace Kavrolin.Bench;

/// <summary>Engine update time per frame through the finishes of the grouped scenes (nests, meal, cabins, dressing up), each played by scripted drags and taps.</summary>
public static class GroupedSceneBench
{
    public static void Run(string assets)
    {
        Log.ToConsole = false;
        foreach (var scene in new[] { BirdsScene.Name, MealsScene.Name, WCScene.Name, ClothesScene.Name })
        {
            using var host = new HeadlessHost(assets, w => GameSetup.Register(w, waitForSounds: true));
            DirectEntry.Open(host.World, scene);
            host.RunUntil(() => host.SceneName == scene, 5);
            host.Frame();
            var manager = SceneObject.FindComponent<GroupedWaveManager>()!;
            // Every piece that can be taken is dragged home; a food the meal waits for is tapped.
            host.RunUntil(() =>
            {
                var piece = manager.ShapePieces.FirstOrDefault(p => !p.IsDestroyed && p.GetComponent<Collider2D>()?.enabled == true && p.transform.localScale.X > 0
                    && p.GetComponent<DraggablePiece>() is { puzzlePiecesState: PuzzlePiecesState.Idle });
                if (piece != null)
                {
                    // Held by the middle of its collider, as far from the finger as its scene holds pieces.
                    var ctl = piece.GetComponent<DraggablePiece>()!;
                    var grip = piece.GetComponent<Collider2D>()!.bounds.center - piece.transform.position;
                    var from = piece.transform.position + grip;
                    var to = ctl.destPosition + grip - ctl.FingerOffset;
                    host.DragFromTo(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), 0.3);
                }
                else if (SceneObject.FindComponent<FoodToCut>() is { firstClick: false } food)
                    host.Tap(new Vector2(food.transform.position.X, food.transform.position.Y));
                return !manager.isPlaying;
            }, 120);
            SceneBench.ReportFinish(host, scene);
        }
    }
}
