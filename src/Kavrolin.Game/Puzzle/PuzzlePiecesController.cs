using System.Numerics;
using Kavrolin.Engine;
using Kavrolin.Game.Core;
using Kavrolin.Game.Effects;
using Kavrolin.Game.Props;
using Kavrolin.Game.Menu;
using Kavrolin.Game.Dialogs;
using Kavrolin.Game.Startup;

namespace Kavrolin.Game.Puzzle;

/// <summary>
/// A piece of the generic scenes: waits wobbling at its start place, follows the finger with a shadow,
/// snaps onto its destination when it is its turn and close enough, otherwise flies back.
/// </summary>
public sealed class PuzzlePiecesController : Component
{
    Vector3 screenPoint;
    Vector3 offset;
    public Vector3 firstPosition;
    public Vector3 destPosition;
    public PuzzlePiecesState puzzlePiecesState;
    public float dragTreshold = 0.2f;
    public SceneObject? shadow1;
    SceneObject? temp;
    int OrderInLayer;

    /// <summary>The fixed displacement of a held piece from the finger: a little up and left.</summary>
    public static readonly Vector3 HeldOffset = new(-0.3f, 0.3f, 0);

    protected override void Awake()
    {
        var box = GetComponent<BoxCollider2D>();
        if (box != null)
        {
            dragTreshold = 0.5f * box.bounds.size.X;
            box.enabled = false;
        }
        OrderInLayer = GetComponent<SpriteRenderer>()?.sortingOrder ?? 0;
    }

    protected override void Start()
    {
        puzzlePiecesState = PuzzlePiecesState.Idle;
        temp = new SceneObject("temp");
        addShadow();
        deActivateShadow();
        SceneObject.Destroy(temp);
        temp = null;
    }

    public void addShadow()
    {
        shadow1 = PieceShadow.Build(gameObject, GetComponent<SpriteRenderer>()?.sprite);
    }

    public void activateShadow()
    {
        var r = GetComponent<SpriteRenderer>();
        if (r != null) r.sortingOrder = 10;
        shadow1?.SetActive(true);
    }

    public void deActivateShadow()
    {
        var r = GetComponent<SpriteRenderer>();
        if (r != null) r.sortingOrder = OrderInLayer;
        shadow1?.SetActive(false);
    }

    static Vector3 PointerAtDepth(float z)
    {
        var cam = Camera.main;
        var p = Input.PointerPosition;
        return cam == null ? new Vector3(p, 0) : cam.ScreenToWorldPoint(new Vector3(p, z));
    }

    protected override void OnPointerDown()
    {
        if (puzzlePiecesState != PuzzlePiecesState.Idle) return;
        var cam = Camera.main;
        screenPoint = cam?.WorldToScreenPoint(transform.position) ?? Vector3.Zero;
        offset = transform.position - PointerAtDepth(screenPoint.Z);
        puzzlePiecesState = PuzzlePiecesState.PickedUp;
        SoundManager.instance?.PlayPickUp();
        if (HintController.instance != null) HintController.instance.hideHint = true;
        GetComponent<AnimationController>()?.finishAnimatePuzzlePieces();
        activateShadow();
    }

    protected override void OnPointerDrag()
    {
        if (puzzlePiecesState != PuzzlePiecesState.PickedUp) return;
        transform.position = PointerAtDepth(screenPoint.Z) + offset + HeldOffset;
        float d2 = Vector3.DistanceSquared(destPosition, transform.position);
        var manager = ShapeManager.instance;
        if (d2 <= dragTreshold && manager?.destination != null && gameObject.name == manager.destination.name)
        {
            SoundManager.instance?.PlayPlace();
            puzzlePiecesState = PuzzlePiecesState.Placed;
            PlaceObject();
        }
    }

    protected override void OnPointerUp()
    {
        if (puzzlePiecesState == PuzzlePiecesState.PickedUp) ResetObjectPosition();
    }

    void ResetObjectPosition()
    {
        if (HintController.instance != null) HintController.instance.hideHint = false;
        puzzlePiecesState = PuzzlePiecesState.Idle;
        Tweens.Move(gameObject, firstPosition, 0.4f).SetEase(Ease.OutBack);
        deActivateShadow();
        GetComponent<AnimationController>()?.animatePuzzlePieces();
        SoundManager.instance?.PlayWrong();
    }

    void PlaceObject()
    {
        puzzlePiecesState = PuzzlePiecesState.Placed;
        deActivateShadow();
        GetComponent<AnimationController>()?.finishAnimatePuzzlePieces();
        AnimateWhenPlace();
    }

    void AnimateWhenPlace()
    {
        Tweens.Move(gameObject, destPosition, 0.4f).SetEase(Ease.OutBack).OnComplete(() =>
        {
            var m = ShapeManager.instance;
            if (m != null && !m.IsDestroyed)
            {
                m.firstClick = true;
                m.NumberofPlacedPieces++;
                if (m.NumberofPlacedPieces == m.NumberOfPieces) m.Invoke("GameOver", 0.2f);
                m.ChangeDestinationName();
            }
            var sparkle = Resources.LoadTemplate(EffectTemplates.SparklePath);
            if (sparkle != null) SceneObject.Instantiate(sparkle, destPosition, Quaternion.Identity);
            SoundManager.instance?.PlayPlacedParticleSystem();
        });
    }
}
