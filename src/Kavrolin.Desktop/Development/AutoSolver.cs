using System.Numerics;
using Kavrolin.Engine;
using Kavrolin.Game;
using Kavrolin.Game.Scenes.Board;

namespace Kavrolin.Desktop.Development;

/// <summary>
/// Development aid (KAVROLIN_AUTOSOLVE=1): plays a puzzle by itself through the ordinary pointer
/// path, dragging a piece home (in the generic scenes the marked one) once a second, so the finish
/// can be watched and photographed without a hand on the mouse. On the picture board it takes the
/// next piece resting on its start place.
/// </summary>
public sealed class AutoSolver
{
    int frame;
    int step = -1;
    Vector2 from, to;
    const int DragFrames = 24, PauseFrames = 36;

    /// <summary>Replaces the frame's pointer while a scripted drag is under way.</summary>
    public void Apply(InputFrame input)
    {
        if (!World.HasCurrent) return;
        var cam = Camera.main;
        var board = ShapeManagerShapePlacer.instance;
        if (cam != null && board != null && !board.IsDestroyed) { Board(input, cam, board); return; }
        var m = SceneObject.FindComponent<GameManagerBase>();
        if (cam == null || m == null || m.IsDestroyed) { step = -1; return; }
        var generic = m as ShapeManager;
        if (generic != null && (generic.destination == null || !generic.destination.activeSelf)) { step = -1; return; }
        frame++;
        if (step < 0)
        {
            if (frame < PauseFrames) return;
            // The generic scenes take the marked piece; the others any piece that can be taken now.
            var piece = m.ShapePieces.FirstOrDefault(p => !p.IsDestroyed && (generic == null || p.name == generic.destination!.name)
                && p.GetComponent<DraggablePiece>() is { puzzlePiecesState: PuzzlePiecesState.Idle } && p.GetComponent<Collider2D>()?.enabled == true);
            var ctl = piece?.GetComponent<DraggablePiece>();
            if (piece == null || ctl == null) return;
            from = Screen(cam, piece.transform.position);
            to = Screen(cam, ctl.destPosition - DraggablePiece.UpLeft);
            step = 0;
        }
        Drag(input);
    }

    void Board(InputFrame input, Camera cam, ShapeManagerShapePlacer board)
    {
        frame++;
        if (step < 0)
        {
            if (frame < PauseFrames) return;
            var piece = board.ShapePieces.FirstOrDefault(p => !p.IsDestroyed && p.GetComponent<ShapeInfo>() is { isPlaced: false } i &&
                Vector3.Distance(p.transform.position, i.firstPosition) < 1e-3f);
            var info = piece?.GetComponent<ShapeInfo>();
            if (piece == null || info == null) return;
            from = Screen(cam, piece.transform.position);
            to = Screen(cam, info.destPosition - new Vector3(DragAndDrop.HoldOffset, 0));
            step = 0;
        }
        Drag(input);
    }

    void Drag(InputFrame input)
    {
        step++;
        input.PointerHeld = step <= DragFrames;
        input.PointerPosition = Vector2.Lerp(from, to, Math.Min(1f, step / (float)DragFrames));
        if (step > DragFrames) { step = -1; frame = 0; }
    }

    static Vector2 Screen(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
