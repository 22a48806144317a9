using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Tweening;

namespace Kavrolin.Game.Scenes.Board;

/// <summary>
/// A recording aid: drags any board piece freely (placed or not, no target, no snapping) so that its
/// place can then be recorded. Only one of it and <see cref="DragAndDrop"/> is switched on at a time.
/// </summary>
public sealed class DragAndDropShapePlacer : Component, IBoardTouchHandler
{
    public SceneObject? pieceTodrag;
    public Vector3 GOcenter;
    public Vector3 touchPosition;
    public Vector3 offset;
    public Vector3 newGOCenter;
    public bool draggingMode;

    protected override void Update()
    {
        BoardTouches.Dispatch(this);
    }

    public void Began(Vector2 screen)
    {
        if (World.Current.UI.IsPointerOverUI(screen)) return;
        touchPosition = BoardTouches.ToWorld(screen);
        // The pieces carry 2D colliders: the piece drawn on top under the finger is taken.
        var hit = World.Current.Physics.TopmostColliderAt(new Vector2(touchPosition.X, touchPosition.Y));
        if (hit == null || hit.gameObject.tag != DragAndDrop.PieceTag) return;
        pieceTodrag = hit.gameObject;
        Tweens.CancelMoves(pieceTodrag);
        GOcenter = pieceTodrag.transform.position;
        offset = touchPosition - GOcenter;
        draggingMode = true;
    }

    public void Moved(Vector2 screen)
    {
        if (!draggingMode || pieceTodrag == null || pieceTodrag.IsDestroyed) return;
        touchPosition = BoardTouches.ToWorld(screen);
        newGOCenter = touchPosition - offset;
        pieceTodrag.transform.position = new Vector3(newGOCenter.X, newGOCenter.Y, -0.01f);
    }

    public void Ended()
    {
        if (draggingMode && pieceTodrag != null && !pieceTodrag.IsDestroyed)
            pieceTodrag.transform.position = new Vector3(newGOCenter.X, newGOCenter.Y, 0);
        draggingMode = false;
        pieceTodrag = null;
    }
}
