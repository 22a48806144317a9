using System.Numerics;
using Kavrolin.Engine;

namespace Kavrolin.Game.Tests;

/// <summary>Plays puzzle scenes headless: opening them directly, dragging pieces, watching hints.</summary>
public static class PuzzlePlay
{
    /// <summary>A game host with the scene opened as the map would open it (services first).</summary>
    public static GameHost Open(string scene, Action<World>? extraSetup = null, FakePlatform? platform = null)
    {
        var g = new GameHost(firstScene: null, extraSetup: extraSetup, platform: platform);
        DirectEntry.Open(g.World, scene);
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == scene, 2), $"{scene} did not open");
        return g;
    }

    public static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    /// <summary>World box of an object's sprite.</summary>
    public static Bounds Box(SceneObject o) => o.GetComponent<SpriteRenderer>()!.bounds;

    /// <summary>World box the piece's sprite would have, unturned and unscaled, at a place.</summary>
    public static Bounds BoxAt(SceneObject piece, Vector3 at)
    {
        var (min, max) = piece.GetComponent<SpriteRenderer>()!.sprite!.LocalRect;
        return new Bounds(at + new Vector3(min, 0), at + new Vector3(max, 0));
    }

    public static bool Inside(Bounds inner, Bounds outer, float tol = 1e-3f) =>
        inner.min.X >= outer.min.X - tol && inner.max.X <= outer.max.X + tol &&
        inner.min.Y >= outer.min.Y - tol && inner.max.Y <= outer.max.Y + tol;

    /// <summary>Drags the piece by its centre so that it ends on the world point (the held offset is allowed for).</summary>
    public static void DragPieceTo(GameHost g, SceneObject piece, Vector3 target, bool release = true)
    {
        var from = XY(piece.transform.position);
        var to = XY(target - PuzzlePiecesController.HeldOffset);
        g.Host.DragFromTo(from, to, 0.3, release);
    }

    public static PuzzlePiecesController Ctl(SceneObject piece) => piece.GetComponent<PuzzlePiecesController>()!;

    /// <summary>Runs until every piece waits at its start place and can be picked up.</summary>
    public static void WaitUntilPlayable(GameHost g, int pieces, double timeout = 30)
    {
        Assert.True(g.Host.RunUntil(() =>
            ShapeManager.instance is { } m && m.ShapePieces.Count == pieces &&
            m.ShapePieces.All(p => p.GetComponent<BoxCollider2D>()!.enabled), timeout), "pieces never became playable");
    }

    /// <summary>Places pieces 1..n in order, each fully (until its snap tween ended).</summary>
    public static void PlaceAll(GameHost g)
    {
        var m = ShapeManager.instance!;
        foreach (var piece in m.ShapePieces.ToList())
        {
            DragPieceTo(g, piece, Ctl(piece).destPosition);
            Assert.Equal(PuzzlePiecesState.Placed, Ctl(piece).puzzlePiecesState);
            g.Host.RunFor(0.5);
        }
    }

    /// <summary>Game times at which the hint pointer set off from below the view.</summary>
    public static List<double> WatchHints(GameHost g, double seconds, Action? eachFrame = null)
    {
        var starts = new List<double>();
        var hint = HintController.instance!;
        // A hint starts with the pointer put below the view and a tween taking it up from there.
        bool wasRising = false;
        double end = g.Host.Time + seconds;
        while (g.Host.Time < end)
        {
            g.Host.Frame();
            eachFrame?.Invoke();
            bool rising = Tweens.IsTweening(hint.gameObject) && hint.transform.position.Y <= -7.99f;
            if (rising && !wasRising) starts.Add(g.Host.Time);
            wasRising = rising;
        }
        return starts;
    }
}
