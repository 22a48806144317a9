using System.Numerics;
using Kavrolin.Engine;
using Kavrolin.Game;
<<<<<<< HEAD
using Kavrolin.Game.Puzzle;
using Kavrolin.Game.Scenes.Meals;
=======
using Kavrolin.Game.Scenes.Board;
>>>>>>> main

namespace Kavrolin.Desktop.Development;

/// <summary>
<<<<<<< HEAD
/// Development aid (KAVROLIN_AUTOSOLVE=1): plays a puzzle by itself through the ordinary pointer path,
/// dragging a piece home once a second (in a generic puzzle the marked one, elsewhere any piece that
/// can be taken) and tapping the food a scene waits for, so the finish can be watched and
/// photographed without a hand on the mouse.
/// </summary>
public sealed class AutoSolver
{
    int frame;
    int step = -1;
    int steps;
    Vector2 from, to, after;
    const int DragFrames = 24, PauseFrames = 36, TapFrames = 3;
=======
/// Development aid (KAVROLIN_AUTOSOLVE=1): plays a puzzle by itself through the ordinary pointer
/// path, dragging a piece home about once a second (the marked one in the generic scenes), so the
/// finish can be watched and photographed without a hand on the mouse. On the picture board it takes
/// the next piece resting on its start place.
/// </summary>
public sealed class AutoSolver
{
    /// <summary>Seconds of game time a drag takes, and the pause before the next; game time, so a slow
    /// machine plays the same timeline.</summary>
    const double DragTime = 0.4, PauseTime = 0.6;
    double dragStart = -1, waitUntil = PauseTime;
    Vector2 from, to;
    bool arrived;
>>>>>>> main

    /// <summary>Replaces the frame's pointer while a scripted drag is under way.</summary>
    public void Apply(InputFrame input)
    {
        if (!World.HasCurrent) return;
        var cam = Camera.main;
<<<<<<< HEAD
        var m = SceneObject.FindComponent<GameManagerBase>();
        if (cam == null || m == null || m.IsDestroyed) { step = -1; return; }
        frame++;
        if (step < 0)
        {
            if (frame < PauseFrames || !Plan(cam, m)) return;
            step = 0;
        }
        step++;
        // A drag presses on the piece itself, so it is held where it was taken, and ends by sliding a
        // little to the right, so a piece held up and to the right of the finger reaches its place too.
        const int Slide = 6;
        input.PointerHeld = step <= steps;
        input.PointerPosition = steps == TapFrames ? from
            : step <= steps - Slide ? Vector2.Lerp(from, to, (step - 1) / (float)(steps - Slide - 1))
            : Vector2.Lerp(to, after, (step - (steps - Slide)) / (float)Slide);
        if (step > steps) { step = -1; frame = 0; }
    }

    bool Plan(Camera cam, GameManagerBase m)
    {
        SceneObject? piece;
        if (m is ShapeManager generic)
        {
            if (generic.destination == null || !generic.destination.activeSelf) return false;
            piece = generic.ShapePieces.FirstOrDefault(p => p.name == generic.destination.name && !p.IsDestroyed);
        }
        else piece = m.ShapePieces.FirstOrDefault(p => !p.IsDestroyed && p.GetComponent<DraggablePiece>() is { puzzlePiecesState: PuzzlePiecesState.Idle }
            && p.GetComponent<Collider2D>()?.enabled == true);
        var ctl = piece?.GetComponent<DraggablePiece>();
        if (piece != null && ctl != null && ctl.puzzlePiecesState == PuzzlePiecesState.Idle && piece.GetComponent<Collider2D>()?.enabled == true)
        {
            from = Screen(cam, piece.transform.position);
            to = Screen(cam, ctl.destPosition - DraggablePiece.UpLeft);
            after = Screen(cam, ctl.destPosition - new Vector3(0.3f, 0.3f, 0));
            steps = DragFrames;
            return true;
        }
        var food = SceneObject.FindComponent<DomatesWhenClick>();
        if (food != null && !food.firstClick)
        {
            from = to = after = Screen(cam, food.transform.position);
            steps = TapFrames;
            return true;
        }
        return false;
=======
        if (cam == null) { dragStart = -1; return; }
        double now = World.Current.Clock.Time;
        if (dragStart < 0)
        {
            if (now < waitUntil) return;
            if (NextDrag() is not var (piece, dest, hold)) { waitUntil = now + PauseTime; return; }
            from = Screen(cam, piece);
            to = Screen(cam, dest - hold);
            dragStart = now;
        }
        // The finger reaches the place and is held there for a frame before it is lifted, so the
        // piece is dragged all the way home whatever the frame rate.
        float progress = (float)Math.Min(1, (now - dragStart) / DragTime);
        input.PointerPosition = Vector2.Lerp(from, to, progress);
        input.PointerHeld = !arrived;
        if (arrived) { dragStart = -1; arrived = false; waitUntil = now + PauseTime; }
        else arrived = progress >= 1;
    }

    /// <summary>
    /// The next piece to take home and its place: in a generic scene the marked piece, elsewhere the
    /// first piece that waits and can be taken (the themed scenes take any order).
    /// </summary>
    static (Vector3 at, Vector3 dest, Vector3 hold)? NextDrag()
    {
        if (ShapeManagerShapePlacer.instance is { IsDestroyed: false } board)
        {
            var next = board.ShapePieces.FirstOrDefault(p => !p.IsDestroyed && p.GetComponent<ShapeInfo>() is { isPlaced: false } i &&
                Vector3.Distance(p.transform.position, i.firstPosition) < 1e-3f);
            var info = next?.GetComponent<ShapeInfo>();
            if (next == null || info == null) return null;
            return (next.transform.position, info.destPosition, new Vector3(DragAndDrop.HoldOffset, 0));
        }
        if (ShapeManager.instance is { IsDestroyed: false } m)
        {
            if (m.destination == null || !m.destination.activeSelf) return null;
            var piece = m.ShapePieces.FirstOrDefault(p => p.name == m.destination.name && !p.IsDestroyed);
            var ctl = piece?.GetComponent<PuzzlePiecesController>();
            if (piece == null || ctl == null || ctl.puzzlePiecesState != PuzzlePiecesState.Idle || piece.GetComponent<BoxCollider2D>()?.enabled != true) return null;
            return (piece.transform.position, ctl.destPosition, DraggablePiece.UpLeft);
        }
        var manager = SceneObject.FindComponent<GameManagerBase>();
        if (manager == null || !manager.isPlaying) return null;
        foreach (var p in manager.ShapePieces)
        {
            if (p.IsDestroyed || p.GetComponent<DraggablePiece>() is not { puzzlePiecesState: PuzzlePiecesState.Idle } d) continue;
            if (p.GetComponent<Collider2D>()?.enabled != true) continue;
            return (p.transform.position, d.destPosition, DraggablePiece.UpLeft);
        }
        return null;
>>>>>>> main
    }

    static Vector2 Screen(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
