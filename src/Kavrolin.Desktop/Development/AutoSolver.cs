using System.Numerics;
using Kavrolin.Engine;
using Kavrolin.Game;

namespace Kavrolin.Desktop.Development;

/// <summary>
/// Development aid (KAVROLIN_AUTOSOLVE=1): plays a generic puzzle by itself through the ordinary
/// pointer path, dragging the marked piece home once a second, so the finish can be watched and
/// photographed without a hand on the mouse.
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
        var m = ShapeManager.instance;
        if (cam == null || m == null || m.IsDestroyed || m.destination == null || !m.destination.activeSelf) { step = -1; return; }
        frame++;
        if (step < 0)
        {
            if (frame < PauseFrames) return;
            var piece = m.ShapePieces.FirstOrDefault(p => p.name == m.destination.name && !p.IsDestroyed);
            var ctl = piece?.GetComponent<PuzzlePiecesController>();
            if (piece == null || ctl == null || ctl.puzzlePiecesState != PuzzlePiecesState.Idle || piece.GetComponent<BoxCollider2D>()?.enabled != true) return;
            from = Screen(cam, piece.transform.position);
            to = Screen(cam, ctl.destPosition - PuzzlePiecesController.HeldOffset);
            step = 0;
        }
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
