/*
 * Turns touches into drags of puzzle pieces. Each fixed step passes the current touches through
 * BoardTouches.Dispatch, which calls Began, Moved or Ended here. Began records the piece, its
 * controller, its target and the grab offset; Moved relies on that state and also does the
 * placing, so a piece can snap while the finger is still down. Ended sends an unplaced piece home
 * and clears the state for the next touch.
 */
using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.Board;

/// <summary>
/// The touch variant of the board's drag manager for scenes with a generic game manager: it takes the
/// scene's puzzle pieces, stops their wobble and shows their own shadow, and places a piece only when
/// it is the one the manager's destination marker names. Where no generic game manager exists it does
/// nothing.
/// </summary>
public sealed class DragAndDropManager : Component, IBoardTouchHandler
{
    public SceneObject? pieceTodrag;
    public Vector3 GOcenter;
    public Vector3 touchPosition;
    public Vector3 offset;
    public Vector3 newGOCenter;
    public Vector3 destPosition;
    public Vector3 firstPosition;
    public bool draggingMode;
    public bool isPlaced;
    /// <summary>
    /// Compared with a squared distance, so a threshold of 0.25 means a reach of 0.5 world units.
    /// </summary>
    public float snapReachSquared;

    public const string PieceTag = "PuzzlePiece";
    public static readonly Vector2 HoldOffset = new(-0.3f, 0.3f);

    PuzzlePiecesController? piece;

    protected override void Start()
    {
        if (ShapeManager.instance is { IsDestroyed: false } m) snapReachSquared = m.threshold;
    }

    protected override void FixedUpdate()
    {
        var manager = ShapeManager.instance;
        if (manager == null || manager.IsDestroyed) return;
        snapReachSquared = manager.threshold;
        BoardTouches.Dispatch(this);
    }

    public void Began(Vector2 screen)
    {
        var at = BoardTouches.ToWorld(screen);
        var hit = World.Current.Physics.TopmostColliderAt(new Vector2(at.X, at.Y));
        if (hit == null || isPlaced || hit.gameObject.tag != PieceTag) return;
        pieceTodrag = hit.gameObject;
        piece = pieceTodrag.GetComponent<PuzzlePiecesController>();
        if (piece == null) { pieceTodrag = null; return; }
        destPosition = piece.destPosition;
        firstPosition = piece.firstPosition;
        GOcenter = pieceTodrag.transform.position;
        touchPosition = at;
        offset = touchPosition - GOcenter;
        draggingMode = piece.puzzlePiecesState != PuzzlePiecesState.Placed;
        // A placed piece leaves draggingMode false, which makes Moved and Ended leave it where it
        // is.
        if (!draggingMode) return;
        pieceTodrag.GetComponent<AnimationController>()?.finishAnimatePuzzlePieces();
        piece.activateShadow();
    }

    public void Moved(Vector2 screen)
    {
        var manager = ShapeManager.instance;
        if (manager == null || manager.IsDestroyed) return;
        if (!draggingMode || pieceTodrag == null || pieceTodrag.IsDestroyed || piece == null) return;
        touchPosition = BoardTouches.ToWorld(screen);
        newGOCenter = touchPosition - offset;
        // Finger taken at (1.2, 1) on a piece centred at (1, 1), then moved to (2.2, 1): the piece
        // goes to (1.7, 1.3).
        pieceTodrag.transform.position = new Vector3(newGOCenter.X + HoldOffset.X, newGOCenter.Y + HoldOffset.Y, GOcenter.Z);
        float d2 = Vector3.DistanceSquared(pieceTodrag.transform.position, destPosition);
        // Within reach of the wrong destination the drag simply goes on, and letting go there
        // flies the piece back.
        if (d2 > snapReachSquared || manager.destination == null || pieceTodrag.name != manager.destination.name) return;
        // Cleared before the finger lifts, so Ended does not send the placed piece home.
        draggingMode = false;
        piece.puzzlePiecesState = PuzzlePiecesState.Placed;
        piece.deActivateShadow();
        SoundManager.instance?.PlayPlace();
        // The manager checks for the end and changes the destination only once the piece has
        // landed; the callback uses the local manager because Ended may have cleared the fields by
        // then.
        Tweens.Move(pieceTodrag, destPosition, 0.4f).SetEase(Ease.OutBack).OnComplete(() =>
        {
            manager.CheckGameIsOver();
            manager.ChangeDestinationName();
        });
    }

    public void Ended()
    {
        if (!isPlaced && draggingMode && pieceTodrag != null && !pieceTodrag.IsDestroyed && piece != null)
        {
            draggingMode = false;
            Tweens.Move(pieceTodrag, firstPosition, 0.4f).SetEase(Ease.OutBack);
            pieceTodrag.GetComponent<AnimationController>()?.animatePuzzlePieces();
            piece.deActivateShadow();
            SoundManager.instance?.PlayWrong();
        }
        draggingMode = false;
        pieceTodrag = null;
        piece = null;
    }
}
