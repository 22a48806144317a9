using System.Numerics;
using Kavrolin.Engine;
using Kavrolin.Game;

namespace Kavrolin.Desktop.Development;

/// <summary>
/// Development aid (KAVROLIN_AUTOSOLVE=1): plays a puzzle by itself through the ordinary pointer
/// path, dragging a piece home once a second (in a generic puzzle the marked one, in a themed puzzle
/// the first that can be taken), so the finish can be watched and photographed without a hand on the mouse.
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
        var m = SceneObject.FindComponent<GameManagerBase>();
        if (cam == null || m == null || m.IsDestroyed || !m.isPlaying) { step = -1; return; }
        if (m is ShapeManager generic && (generic.destination == null || !generic.destination.activeSelf)) { step = -1; return; }
        frame++;
        if (step < 0)
        {
            if (frame < PauseFrames) return;
            var piece = m.ShapePieces.FirstOrDefault(p => !p.IsDestroyed && Takeable(p) &&
                (m is not ShapeManager g || p.name == g.destination!.name));
            var ctl = piece?.GetComponent<DraggablePiece>();
            if (piece == null || ctl == null) return;
            // Held by the middle of its collider, which is where a child would take it.
            var grip = piece.GetComponent<Collider2D>()!.bounds.center - piece.transform.position;
            from = Screen(cam, piece.transform.position + grip);
            to = Screen(cam, ctl.destPosition + grip - ctl.FingerOffset);
            step = 0;
        }
        step++;
        input.PointerHeld = step <= DragFrames;
        // The press lands on the piece itself, the last held frame on the destination.
        input.PointerPosition = Vector2.Lerp(from, to, Math.Min(1f, (step - 1) / (float)(DragFrames - 1)));
        if (step > DragFrames) { step = -1; frame = 0; }
    }

    static bool Takeable(SceneObject piece) =>
        piece.GetComponent<DraggablePiece>() is { puzzlePiecesState: PuzzlePiecesState.Idle } &&
        piece.GetComponent<Collider2D>() is { enabled: true } && piece.transform.localScale.X > 0;

    static Vector2 Screen(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
