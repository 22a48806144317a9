using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Rendering;
using Kavrolin.Game.Scenes.Board;
using Kavrolin.Game.Scenes.Meals;

namespace Kavrolin.Desktop.Development;

/// <summary>
/// Development aid (KAVROLIN_AUTOSOLVE=1): plays a puzzle by itself through the ordinary pointer
/// path, dragging a piece home about once a second (the marked one in the generic scenes), so the
/// finish can be watched and photographed without a hand on the mouse. On the picture board it takes
/// the next piece resting on its start place; in the meal it taps the food the scene waits for.
/// </summary>
public sealed class AutoSolver
{
    /// <summary>Seconds of game time a drag takes, and the pause before the next; game time, so a slow
    /// machine plays the same timeline.</summary>
    const double DragTime = 0.4, PauseTime = 0.6;
    double dragStart = -1, waitUntil = PauseTime;
    Vector2 from, to;
    bool arrived, wrongDropDone;

    /// <summary>The first piece is first dropped short of its place (KAVROLIN_AUTOSOLVE_WRONG_FIRST=1), so
    /// a wrong drop and its way back are seen too.</summary>
    public bool WrongDropFirst { get; init; }

    /// <summary>Replaces the frame's pointer while a scripted drag is under way.</summary>
    public void Apply(InputFrame input)
    {
        if (!World.HasCurrent) return;
        var cam = Camera.main;
        if (cam == null) { dragStart = -1; return; }
        double now = World.Current.Clock.Time;
        if (dragStart < 0)
        {
            if (now < waitUntil) return;
            if (NextDrag() is not var (piece, dest, hold)) { waitUntil = now + PauseTime; return; }
            from = Screen(cam, piece);
            to = Screen(cam, dest - hold);
            if (WrongDropFirst && !wrongDropDone)
            {
                // Halfway home: far enough from the place for the piece to go back to its start.
                wrongDropDone = true;
                to = Vector2.Lerp(from, to, 0.5f);
            }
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
        if (World.Current.GetService<ShapeManagerShapePlacer>() is { IsDestroyed: false } board)
        {
            var next = board.ShapePieces.FirstOrDefault(p => !p.IsDestroyed && p.GetComponent<ShapeInfo>() is { isPlaced: false } i &&
                Vector3.Distance(p.transform.position, i.firstPosition) < 1e-3f);
            var info = next?.GetComponent<ShapeInfo>();
            if (next == null || info == null) return null;
            return (next.transform.position, info.destPosition, new Vector3(DragAndDrop.HoldOffset, 0));
        }
        if (World.Current.GetService<ShapeManager>() is { IsDestroyed: false } m)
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
            if (p.GetComponent<Collider2D>() is not { enabled: true } c || p.transform.localScale.X == 0) continue;
            // Held by the middle of its collider, where a child would take it, and as far from the
            // finger as that scene holds its pieces.
            var grip = c.bounds.center - p.transform.position;
            return (p.transform.position + grip, d.destPosition + grip, d.FingerOffset);
        }
        // A tap is a drag that stays where it began.
        if (SceneObject.FindComponent<FoodToCut>() is { firstClick: false } food)
            return (food.transform.position, food.transform.position + DraggablePiece.UpLeft, DraggablePiece.UpLeft);
        return null;
    }

    static Vector2 Screen(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
