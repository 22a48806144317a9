using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;

namespace Kavrolin.Game.Puzzle;

/// <summary>When a piece does one of its setup steps.</summary>
public enum PieceMoment
{
    /// <summary>When the piece is created (its copies too, before any scale or move the scene applies).</summary>
    Creation,
    /// <summary>On the piece's first frame.</summary>
    FirstFrame,
    /// <summary>Never: the piece's collider stays enabled throughout.</summary>
    Never,
}

/// <summary>When the idle wobble of a piece starts again after a wrong drop.</summary>
public enum WobbleRestart
{
    /// <summary>At once, while the piece is still flying back.</summary>
    AtOnce,
    /// <summary>When the piece has arrived back on its start place.</summary>
    OnArrival,
    /// <summary>Not at all: a piece picked up once stays still.</summary>
    Never,
}

/// <summary>
/// A piece the child drags: it waits on its start place, follows the finger with a drop shadow under
/// it while held, snaps onto its destination within reach (during the drag, without the finger being
/// lifted), and flies back to its start place when let go anywhere else.
/// The settings below carry what differs from scene to scene; a scene's piece class sets them and
/// says what happens once the piece is placed (<see cref="PlaceObject"/>).
/// Lifecycle: Awake (creation: reach and collider per settings), Start (first frame: state Idle,
/// shadow made and hidden, <see cref="OnFirstFrame"/>), then the pointer handlers.
/// </summary>
public abstract class DraggablePiece : Component, IPlayablePiece, IPointerHandler
{
    protected Vector3 screenPoint;
    protected Vector3 offset;
    public Vector3 firstPosition;
    public Vector3 destPosition;
    public PuzzlePiecesState puzzlePiecesState;
    /// <summary>
    /// The snap reach, squared (world units²): a held piece snaps once its squared distance from its
    /// destination is at most this. <see cref="SnapReach"/> is the reach itself.
    /// </summary>
    public float snapReachSquared = 0.2f;
    public SceneObject? shadow1;
    protected SceneObject? temp;
    protected int OrderInLayer;

    /// <summary>The usual displacement of a held piece from the finger: a little up and left.</summary>
    public static readonly Vector3 UpLeft = new(-0.3f, 0.3f, 0);

    // ---- settings ----

    /// <summary>Where the held piece sits relative to where the finger holds it.</summary>
    protected virtual Vector3 HoldOffset => UpLeft;
    /// <summary>The piece's <see cref="HoldOffset"/>, for tools that drag pieces by themselves.</summary>
    public Vector3 FingerOffset => HoldOffset;
    /// <summary>How far from its destination a held piece snaps, in world units.</summary>
    public float SnapReach => MathF.Sqrt(snapReachSquared);
    /// <summary><see cref="snapReachSquared"/> is this share of the width of the collider's bounds.</summary>
    protected virtual float ReachFactor => 0.5f;
    protected virtual PieceMoment ReachMeasuredAt => PieceMoment.Creation;
    /// <summary>When the collider is switched off (the manager switches it on when the piece may be taken).</summary>
    protected virtual PieceMoment ColliderOffAt => PieceMoment.Creation;
    protected virtual Vector3 ShadowOffset => new(-0.1f, -0.1f, 0);
    /// <summary>The shadow is made turned as the piece is at that moment, so it lies square under it.</summary>
    protected virtual bool ShadowTurnsWithPiece => false;
    /// <summary>The sorting order a piece goes back to when it is let go; null for the order it was made with.</summary>
    protected virtual int? RestOrder => null;
    protected virtual bool StopsWobbleOnPickUp => true;
    protected virtual WobbleRestart WobbleAfterDrop => WobbleRestart.AtOnce;
    /// <summary>False while the piece may not snap even within reach (its turn has not come).</summary>
    protected virtual bool MaySnap => true;

    /// <summary>
    /// The piece's number in its scene (or its group), from 1, handed over by the manager that made it
    /// (see <see cref="GameManagerBase.MakePiece"/>); 0 for a piece made otherwise.
    /// </summary>
    public int number;

    /// <summary>The piece's number: the one handed over, else read from its name after the scene's word and a hyphen (see <see cref="PieceNames"/>).</summary>
    protected int PieceNumber(string sceneWord) => number > 0 ? number : PieceNames.Number(gameObject.name, sceneWord);

    /// <summary>The piece's number: the one handed over, else the last digit of its name.</summary>
    protected int PieceIndex => number > 0 ? number : PieceNames.LastDigit(gameObject.name);

    // ---- what a scene adds ----

    /// <summary>The piece came within reach: it is placed and its scene's reaction runs.</summary>
    protected abstract void PlaceObject();

    /// <summary>The scene's first-frame lookups (its scene objects by name, its number).</summary>
    protected virtual void OnFirstFrame() { }

    /// <summary>A press on a piece that is already placed.</summary>
    protected virtual void OnPressedWhilePlaced() { }

    /// <summary>Called when the piece is let go away from its place, after it has been sent back.</summary>
    protected virtual void OnDropped() { }

    /// <summary>The snap: the place sound, then <see cref="PlaceObject"/>.</summary>
    protected virtual void Snap()
    {
        Service<SoundManager>()?.PlayPlace();
        puzzlePiecesState = PuzzlePiecesState.Placed;
        PlaceObject();
    }

    // ---- lifecycle ----

    protected override void Awake()
    {
        if (ReachMeasuredAt == PieceMoment.Creation) MeasureReach();
        if (ColliderOffAt == PieceMoment.Creation) SetColliderEnabled(false);
        OrderInLayer = GetComponent<SpriteRenderer>()?.sortingOrder ?? 0;
    }

    protected override void Start()
    {
        puzzlePiecesState = PuzzlePiecesState.Idle;
        if (ReachMeasuredAt == PieceMoment.FirstFrame) MeasureReach();
        if (ColliderOffAt == PieceMoment.FirstFrame) SetColliderEnabled(false);
        OnFirstFrame();
        temp = new SceneObject("temp");
        AddShadow();
        HideShadow();
        SceneObject.Destroy(temp);
        temp = null;
        hadFirstFrame = true;
    }

    bool hadFirstFrame;

    void MeasureReach()
    {
        var c = GetComponent<Collider2D>();
        if (c != null) snapReachSquared = ReachFactor * c.bounds.size.X;
    }

    protected void SetColliderEnabled(bool on)
    {
        var c = GetComponent<Collider2D>();
        if (c != null) c.enabled = on;
    }

    public bool CanBeTaken => hadFirstFrame && puzzlePiecesState == PuzzlePiecesState.Idle && !IsHintCopy && gameObject.activeInHierarchy &&
                              transform.localScale.X != 0 && GetComponent<Collider2D>() is { enabled: true };
    public bool IsHome => puzzlePiecesState == PuzzlePiecesState.Placed;
    public Vector3 Home => destPosition;
    public float ReachSquared => snapReachSquared;

    /// <summary>True for the ghost copy the hint carries: it never reacts to the finger.</summary>
    protected bool IsHintCopy => transform.parent?.gameObject.GetComponent<HintController>() != null;

    // ---- shadow ----

    public void AddShadow()
    {
        var turn = ShadowTurnsWithPiece ? transform.rotation : Quaternion.Identity;
        shadow1 = PieceShadow.Build(gameObject, GetComponent<SpriteRenderer>()?.sprite, ShadowOffset, turn);
    }

    public void ShowShadow()
    {
        var r = GetComponent<SpriteRenderer>();
        if (r != null) r.sortingOrder = 10;
        shadow1?.SetActive(true);
    }

    public void HideShadow()
    {
        var r = GetComponent<SpriteRenderer>();
        if (r != null) r.sortingOrder = RestOrder ?? OrderInLayer;
        shadow1?.SetActive(false);
    }

    // ---- taking, holding and letting go ----
    // The pointer handlers below only translate a press into these steps, which code may call as well.

    /// <summary>Waits on its start place (or on its way there): a press takes it.</summary>
    bool Waiting => !IsHintCopy && puzzlePiecesState == PuzzlePiecesState.Idle;

    /// <summary>
    /// Takes the piece, held at <paramref name="grabbedAt"/> (a world point: the piece keeps its
    /// distance from it): the pick-up sound, the shadow, the hint hidden.
    /// </summary>
    public void Take(Vector3 grabbedAt)
    {
        if (!Waiting) return;
        // Caught while something still moves it (its flight back, the throw to its start place): the
        // hold wins from this frame on.
        Tweens.CancelMoves(gameObject);
        offset = transform.position - grabbedAt;
        puzzlePiecesState = PuzzlePiecesState.PickedUp;
        Service<SoundManager>()?.PlayPickUp();
        if (Service<HintController>() is { } found) found.hideHint = true;
        if (StopsWobbleOnPickUp) GetComponent<AnimationController>()?.StopWobble();
        ShowShadow();
    }

    /// <summary>Moves the held piece with its hold point to <paramref name="heldAt"/>; it snaps once within reach.</summary>
    public void MoveHeld(Vector3 heldAt)
    {
        if (puzzlePiecesState != PuzzlePiecesState.PickedUp) return;
        transform.position = heldAt + offset + HoldOffset;
        float d2 = Vector3.DistanceSquared(destPosition, transform.position);
        if (d2 <= snapReachSquared && MaySnap) Snap();
    }

    /// <summary>Lets the held piece go: one not yet placed flies back to its start place.</summary>
    public void LetGo()
    {
        if (puzzlePiecesState == PuzzlePiecesState.PickedUp) ResetObjectPosition();
    }

    // ---- pointer ----

    public void OnPointerDown(PointerEvent e)
    {
        if (IsHintCopy) return;
        if (puzzlePiecesState == PuzzlePiecesState.Placed) { OnPressedWhilePlaced(); return; }
        if (!Waiting) return;
        screenPoint = e.Camera?.WorldToScreenPoint(transform.position) ?? Vector3.Zero;
        Take(e.WorldAtDepth(screenPoint.Z));
    }

    public void OnPointerDrag(PointerEvent e) => MoveHeld(e.WorldAtDepth(screenPoint.Z));

    public void OnPointerUp(PointerEvent e) => LetGo();

    /// <summary>Let go away from its place: back to the start place with the wrong sound.</summary>
    protected void ResetObjectPosition()
    {
        puzzlePiecesState = PuzzlePiecesState.Idle;
        if (Service<HintController>() is { } found) found.hideHint = false;
        var back = Tweens.Move(gameObject, firstPosition, 0.4f).SetEase(Ease.OutBack);
        HideShadow();
        var wobble = GetComponent<AnimationController>();
        switch (WobbleAfterDrop)
        {
            case WobbleRestart.AtOnce: wobble?.StartWobble(); break;
            case WobbleRestart.OnArrival: back.OnComplete(() => wobble?.StartWobble()); break;
        }
        Service<SoundManager>()?.PlayWrong();
        OnDropped();
    }
}
