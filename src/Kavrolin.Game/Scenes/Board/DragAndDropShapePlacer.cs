using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Tweening;
using Kavrolin.Engine.Physics;

namespace Kavrolin.Game.Scenes.Board;

/// <summary>
/// A recording aid: drags any board piece freely (placed or not, no target, no snapping) so that its
/// place can then be recorded. Only one of it and <see cref="DragAndDrop"/> is switched on at a time.
/// </summary>
public sealed class DragAndDropShapePlacer : Component, IPointerListener
{
    public SceneObject? pieceToDrag;
    public Vector3 pieceCentre;
    public Vector3 touchPosition;
    public Vector3 offset;
    public Vector3 newPieceCentre;
    public bool draggingMode;

    public void OnPointer(in PointerEvent e)
    {
        switch (e.Phase)
        {
            case PointerPhase.Down: Began(e); break;
            case PointerPhase.Drag when e.Moved: Moved(e); break;
            case PointerPhase.Up: Ended(); break;
        }
    }

    void Began(in PointerEvent e)
    {
        if (e.OverUI) return;
        touchPosition = new Vector3(e.World, 0);
        // The pieces carry 2D colliders: the piece drawn on top under the finger is taken.
        var hit = world.Physics.TopmostColliderAt(new Vector2(touchPosition.X, touchPosition.Y));
        if (hit == null || hit.gameObject.tag != DragAndDrop.PieceTag) return;
        pieceToDrag = hit.gameObject;
        Tweens.CancelMoves(pieceToDrag);
        pieceCentre = pieceToDrag.transform.position;
        offset = touchPosition - pieceCentre;
        draggingMode = true;
    }

    void Moved(in PointerEvent e)
    {
        if (!draggingMode || pieceToDrag == null || pieceToDrag.IsDestroyed) return;
        touchPosition = new Vector3(e.World, 0);
        newPieceCentre = touchPosition - offset;
        pieceToDrag.transform.position = new Vector3(newPieceCentre.X, newPieceCentre.Y, -0.01f);
    }

    void Ended()
    {
        if (draggingMode && pieceToDrag != null && !pieceToDrag.IsDestroyed)
            pieceToDrag.transform.position = new Vector3(newPieceCentre.X, newPieceCentre.Y, 0);
        draggingMode = false;
        pieceToDrag = null;
    }
}
