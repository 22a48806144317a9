using System.Numerics;
using Kavrolin.Engine;
using Kavrolin.Game;
using Kavrolin.Game.Puzzle;
using Kavrolin.Game.Scenes.Meals;

namespace Kavrolin.Desktop.Development;

/// <summary>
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

    /// <summary>Replaces the frame's pointer while a scripted drag is under way.</summary>
    public void Apply(InputFrame input)
    {
        if (!World.HasCurrent) return;
        var cam = Camera.main;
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
    }

    static Vector2 Screen(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
