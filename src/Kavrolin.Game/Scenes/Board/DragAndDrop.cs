using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;
using Kavrolin.Game.Puzzle;
using Kavrolin.Engine.Physics;

namespace Kavrolin.Game.Scenes.Board;

/// <summary>
/// The board's drag manager: a touch on a piece takes it with a dark copy under it as its shadow, the
/// piece follows the finger a little up and to the left of it, snaps onto its destination as soon as
/// it comes within reach, and flies back to its start place when let go anywhere else. Placed pieces
/// stay where they are.
/// </summary>
public sealed class DragAndDrop : Component, IPointerListener
{
    public SceneObject? pieceToDrag;
    public Vector3 pieceCentre;
    public Vector3 touchPosition;
    public Vector3 offset;
    public Vector3 newPieceCentre;
    public Vector3 destPosition;
    public Vector3 firstPosition;
    public SceneObject? shadowObject;
    public ShapeInfo? si;
    public bool draggingMode;
    public bool isPlaced;
    public bool shadow;
    /// <summary>The snap reach, squared (world units²): compared with the squared distance from the piece to its destination.</summary>
    public float snapReachSquared = 0.2f;

    public const string PieceTag = "ShapePiece";
    /// <summary>Where the held piece sits from the finger: up and to the left, so the finger does not hide it.</summary>
    public static readonly Vector2 HoldOffset = new(-0.4f, 0.4f);
    public static readonly Color ShadowColor = new(0, 0, 0, 0.35f);
    public const int ShadowOrder = 2, HeldOrder = 3, RestOrder = 1;
    public static readonly Vector3 ShadowOffset = new(0.05f, -0.05f, 0);
    public const float BackTime = 0.4f;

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
        var at = new Vector3(e.World, 0);
        var hit = world.Physics.TopmostColliderAt(new Vector2(at.X, at.Y));
        if (hit == null || hit.gameObject.tag != PieceTag) return;
        var info = hit.gameObject.GetComponent<ShapeInfo>();
        if (info == null) return;
        isPlaced = info.isPlaced;
        pieceToDrag = hit.gameObject;
        si = info;
        destPosition = info.destPosition;
        firstPosition = info.firstPosition;
        pieceCentre = pieceToDrag.transform.position;
        touchPosition = at;
        offset = touchPosition - pieceCentre;
        draggingMode = !isPlaced;
        if (isPlaced) return;
        // Caught while it still flies (the throw to its start place, a flight back): the finger wins.
        Tweens.CancelMoves(pieceToDrag);
        info.draggingMode = true;
        if (!shadow) AddShadow(pieceToDrag);
    }

    void AddShadow(SceneObject piece)
    {
        var r = piece.GetComponent<SpriteRenderer>();
        shadowObject = new SceneObject("shadow", piece);
        shadowObject.transform.localPosition = ShadowOffset;
        // A plain dark picture: no collider and no tag, so no finger can take the shadow itself.
        shadowObject.AddComponent<SpriteRenderer>(s =>
        {
            s.sprite = r?.sprite;
            s.color = ShadowColor;
            s.sortingLayerName = r?.sortingLayerName ?? "Default";
            s.sortingOrder = ShadowOrder;
        });
        if (r != null) r.sortingOrder = HeldOrder;
        shadow = true;
    }

    void Moved(in PointerEvent e)
    {
        if (!draggingMode || pieceToDrag == null || pieceToDrag.IsDestroyed || si == null || si.isPlaced) return;
        touchPosition = new Vector3(e.World, 0);
        newPieceCentre = touchPosition - offset;
        pieceToDrag.transform.position = new Vector3(newPieceCentre.X + HoldOffset.X, newPieceCentre.Y + HoldOffset.Y, pieceCentre.Z);
        var p = pieceToDrag.transform.position;
        float d2 = new Vector2(p.X - destPosition.X, p.Y - destPosition.Y).LengthSquared();
        if (d2 <= snapReachSquared) Place();
    }

    void Place()
    {
        draggingMode = false;
        isPlaced = true;
        si!.isPlaced = true;
        si.draggingMode = false;
        pieceToDrag!.transform.position = new Vector3(destPosition.X, destPosition.Y, 0.1f);
        Service<SoundManager>()?.PlayPlace();
        Service<ShapeManagerShapePlacer>()?.PiecePlaced();
    }

    void Ended()
    {
        if (!isPlaced && draggingMode && pieceToDrag != null && !pieceToDrag.IsDestroyed)
        {
            draggingMode = false;
            if (si != null) si.draggingMode = false;
            Tweens.Move(pieceToDrag, firstPosition, BackTime).SetEase(Ease.OutBack);
            Service<SoundManager>()?.PlayWrong();
        }
        if (pieceToDrag != null)
        {
            Log.Info("shadow removing");
            SceneObject.Destroy(shadowObject);
            shadowObject = null;
            var r = pieceToDrag.IsDestroyed ? null : pieceToDrag.GetComponent<SpriteRenderer>();
            if (r != null) r.sortingOrder = RestOrder;
            shadow = false;
            pieceToDrag = null;
        }
        draggingMode = false;
    }
}
