using System.Numerics;
using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Platform;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.Tweening;

namespace Kavrolin.Game.Tests;

/// <summary>Plays puzzle scenes headless: opening them directly, dragging pieces, watching hints.</summary>
public static class PuzzlePlay
{
    /// <summary>A game host with the scene opened as the map would open it (services first).</summary>
    public static GameHost Open(string scene, Action<World>? extraSetup = null, FakePlatform? platform = null, bool containFaults = false)
    {
        var g = new GameHost(firstScene: null, extraSetup: extraSetup, platform: platform, containFaults: containFaults);
        DirectEntry.Open(g.World, scene);
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == scene, 2), $"{scene} did not open");
        return g;
    }

    public static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Where everything a child needs must lie: inside what every window shape from 4:3 to 21:9 shows
    /// (16 units wide at 4:3, its top at y = 2.86 at 21:9), with a margin at the sides and the bottom.
    /// </summary>
    public static readonly Bounds Reach = new(new Vector3(-7.6f, -5.6f, 0), new Vector3(7.6f, 2.86f, 0));

    /// <summary>The Home button's corner at the top left of the narrowest view.</summary>
    public static readonly Bounds HomeArea = new(new Vector3(-10.5f, 3f, 0), new Vector3(-6.3f, 5f, 0));

    /// <summary>The scene's manager, whatever its class.</summary>
    public static GameManagerBase Manager => SceneObject.FindComponent<GameManagerBase>() ?? throw new InvalidOperationException("no game manager");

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

    /// <summary>
    /// Drags the piece by its centre so that it ends on the world point; <paramref name="holdOffset"/>
    /// is where the scene's pieces sit from the finger (up and left unless the scene says otherwise).
    /// </summary>
    public static void DragPieceTo(GameHost g, SceneObject piece, Vector3 target, bool release = true, Vector3? holdOffset = null)
    {
        var from = XY(piece.transform.position);
        var to = XY(target - (holdOffset ?? DraggablePiece.UpLeft));
        g.Host.DragFromTo(from, to, 0.3, release);
    }

    /// <summary>Grabs the piece in the middle of its collider and drags it so that it ends on the target (the scene's own hold offset allowed for).</summary>
    public static void DragByCollider(GameHost g, SceneObject piece, Vector3 target, bool release = true)
    {
        var grip = piece.GetComponent<Collider2D>()!.bounds.center - piece.transform.position;
        g.Host.DragFromTo(XY(piece.transform.position + grip), XY(target + grip - Piece(piece).FingerOffset), 0.3, release);
    }

    /// <summary>The turn of an object about z, in degrees (−180..180].</summary>
    public static float TurnZ(SceneObject o)
    {
        var r = o.transform.right;
        return MathF.Atan2(r.Y, r.X) * 180 / MathF.PI;
    }

    public static void Near(Vector3 expected, Vector3 actual, float tol = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>The sounds asked for from the index-th request on.</summary>
    public static List<SoundRequest> SoundsFrom(GameHost g, int index) => g.Host.Sounds.Skip(index).ToList();

    public static PuzzlePiecesController Ctl(SceneObject piece) => piece.GetComponent<PuzzlePiecesController>()!;

    /// <summary>The piece's controller, whatever its scene's class.</summary>
    public static DraggablePiece Piece(SceneObject piece) => piece.GetComponent<DraggablePiece>()!;

    /// <summary>Runs until the manager holds that many pieces and every one can be picked up.</summary>
    public static void WaitUntilPlayable(GameHost g, int pieces, double timeout = 30)
    {
        Assert.True(g.Host.RunUntil(() =>
            SceneObject.FindComponent<GameManagerBase>() is { } m && m.ShapePieces.Count == pieces &&
            m.ShapePieces.All(p => !p.IsDestroyed && p.GetComponent<Collider2D>() is { enabled: true }), timeout), "pieces never became playable");
    }

    /// <summary>Drags the manager's piece n (from 1) onto its place and checks that it took it.</summary>
    public static SceneObject PlacePiece(GameHost g, int n, Vector3? holdOffset = null, double settle = 0.5)
    {
        var piece = Manager.ShapePieces[n - 1];
        DragPieceTo(g, piece, Piece(piece).destPosition, holdOffset: holdOffset);
        Assert.Equal(PuzzlePiecesState.Placed, Piece(piece).puzzlePiecesState);
        g.Host.RunFor(settle);
        return piece;
    }

    /// <summary>
    /// Plays the open puzzle to its finish as a child would, whatever the scene: in a generic scene
    /// the marked piece, elsewhere the first piece that waits and can be taken, held by its middle;
    /// and the food a meal waits to have cut. Returns once the manager has stopped play.
    /// </summary>
    public static void SolveAny(GameHost g, double timeout = 120)
    {
        double end = g.Host.Time + timeout;
        bool started = false;
        while (g.Host.Time < end)
        {
            var m = SceneObject.FindComponent<GameManagerBase>();
            Assert.True(m != null, "the scene has no manager");
            if (m.isPlaying) started = true;
            else if (started) return;
            if (NextMove(m) is { } move) move(g);
            else g.Host.Frame();
        }
        Assert.Fail($"{g.Host.SceneName} was not finished within {timeout} s");
    }

    static Action<GameHost>? NextMove(GameManagerBase m)
    {
        if (m is ShapeManager generic)
        {
            if (generic.destination is not { activeSelf: true } marker) return null;
            var marked = generic.ShapePieces.FirstOrDefault(p => !p.IsDestroyed && p.name == marker.name);
            return marked != null && Takeable(marked) ? g => DragPieceTo(g, marked, Piece(marked).destPosition) : null;
        }
        var piece = m.ShapePieces.FirstOrDefault(p => !p.IsDestroyed && Takeable(p));
        if (piece != null) return g => DragByCollider(g, piece, Piece(piece).destPosition);
        if (SceneObject.FindComponent<FoodToCut>() is { WaitsForTap: true } food && food.GetComponent<Collider2D>() is { enabled: true })
            return g => g.Host.Tap(XY(food.transform.position));
        return null;
    }

    static bool Takeable(SceneObject p) =>
        p.GetComponent<DraggablePiece>() is { puzzlePiecesState: PuzzlePiecesState.Idle } && p.transform.localScale.X != 0 &&
        p.GetComponent<Collider2D>() is { enabled: true } && !Tweens.IsMoving(p);

    /// <summary>Places every piece the manager holds now, in list order, each fully (until its snap ended).</summary>
    public static void PlaceAll(GameHost g, Vector3? holdOffset = null, double settle = 0.5)
    {
        int count = Manager.ShapePieces.Count;
        var pieces = Manager.ShapePieces.ToList();
        for (int i = 0; i < count; i++)
        {
            var piece = pieces[i];
            DragPieceTo(g, piece, Piece(piece).destPosition, holdOffset: holdOffset);
            Assert.Equal(PuzzlePiecesState.Placed, Piece(piece).puzzlePiecesState);
            g.Host.RunFor(settle);
        }
    }

    /// <summary>
    /// The start places of the templates at these paths: each whole piece within reach, clear of the
    /// Home button, at least <paramref name="minFromPlace"/> from its destination, and apart from the others.
    /// </summary>
    public static void AssertStartPlaces(IEnumerable<string> templatePaths, float minFromPlace = 3f, float minApart = 1.6f)
    {
        using var g = new GameHost(firstScene: null);
        var pieces = templatePaths.Select(path =>
        {
            var t = Resources.LoadTemplate(path);
            Assert.True(t != null, $"no template {path}");
            var ctl = t.GetComponent<DraggablePiece>()!;
            // The sprite's own rectangle about its pivot, at the template's scale.
            var (min, max) = t.GetComponent<SpriteRenderer>()!.sprite!.LocalRect;
            float scale = t.transform.localScale.X;
            var box = new Bounds(ctl.firstPosition + new Vector3(min * scale, 0), ctl.firstPosition + new Vector3(max * scale, 0));
            return (ctl.firstPosition, ctl.destPosition, box);
        }).ToArray();

        foreach (var (first, dest, box) in pieces)
        {
            Assert.True(Inside(box, Reach), $"{first} is out of reach");
            Assert.False(box.Intersects2D(HomeArea), $"{first} lies under the Home button");
            Assert.True(Vector3.Distance(first, dest) >= minFromPlace, $"{first} is too near its place {dest}");
        }
        for (int i = 0; i < pieces.Length; i++)
            for (int j = i + 1; j < pieces.Length; j++)
            {
                var (a, ba) = (pieces[i].firstPosition, pieces[i].box);
                var (b, bb) = (pieces[j].firstPosition, pieces[j].box);
                Assert.True(Vector3.Distance(a, b) >= minApart, $"pieces {i + 1} and {j + 1} start too close");
                bool overlap = ba.min.X < bb.max.X && bb.min.X < ba.max.X && ba.min.Y < bb.max.Y && bb.min.Y < ba.max.Y;
                Assert.False(overlap, $"pieces {i + 1} and {j + 1} overlap at their start places");
            }
    }

    /// <summary>The start places of a single-wave scene's pieces 1..count.</summary>
    public static void AssertStartPlaces(string scene, int count, float minFromPlace = 3f) =>
        AssertStartPlaces(Enumerable.Range(1, count).Select(n => PuzzleSceneKit.PiecePath(scene, n)), minFromPlace);

    /// <summary>Game times at which the hint pointer set off from below the view.</summary>
    public static List<double> WatchHints(GameHost g, double seconds, Action? eachFrame = null)
    {
        var starts = new List<double>();
        var hint = World.Current.GetService<HintController>()!;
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
