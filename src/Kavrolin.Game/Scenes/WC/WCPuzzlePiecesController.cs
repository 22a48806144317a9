using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.WC;

/// <summary>
/// A piece of the WC scene, belonging to cabin "WC" + its number: 1 the bear's, 2 the wolf's, 3 the
/// monkey's, 4 the rat's. A curtain piece (<see cref="DestName"/> "perde") calls from time to time
/// until it is placed; placed, it steps back into its cabin and the curtain closes over it. Any other
/// piece swells and fades away when placed. Either way the friend's happy voice follows.
/// </summary>
public sealed class WCPuzzlePiecesController : DraggablePiece
{
    /// <summary>The mark of a curtain piece, and the name of its cabin's curtain.</summary>
    public const string Curtain = "perde";

    /// <summary>"perde" for a curtain piece.</summary>
    public string DestName = "";
    /// <summary>The piece's cabin, found by name on the first frame.</summary>
    public SceneObject? WC;

    bool IsCurtainPiece => DestName == Curtain;
    int Number => PieceIndex;

    protected override int? RestOrder => IsCurtainPiece ? 7 : 10;

    protected override void OnFirstFrame()
    {
        WC = PieceNames.Handed(Service<GameManagerForWCScene>()?.WCs, PieceIndex, "WC" + PieceIndex);
        if (IsCurtainPiece) InvokeRepeating(PlayCall, 5f, Rand.Range(6.5f, 9.5f));
    }

    protected override void Start()
    {
        base.Start();
        // A piece made hidden (scale 0, in the first group) gets its shadow at its own size all the same.
        if (shadow1 != null && transform.localScale.X == 0) shadow1.transform.localScale = Vector3.One;
    }

    protected override void OnPressedWhilePlaced() => Log.Info("ot ve hareket et");

    protected override void Snap()
    {
        Log.Info("placed :" + gameObject.name);
        base.Snap();
    }

    protected override void PlaceObject()
    {
        puzzlePiecesState = PuzzlePiecesState.Placed;
        HideShadow();
        Tweens.Move(gameObject, destPosition, 0.4f).SetEase(Ease.OutBack).OnComplete(() =>
        {
            PuzzleSceneKit.Sparkle(world, transform.position);
            Invoke(AnimateWhenClick, 0.4f);
        });
    }

    /// <summary>The placement's show: the curtain closes over a curtain piece, any other piece swells away.</summary>
    public void AnimateWhenClick()
    {
        if (IsCurtainPiece) CloseCurtain();
        else SwellAway();
    }

    void CloseCurtain()
    {
        CancelInvoke(PlayCall);
        if (Number % 2 == 1) Service<SoundManager>()?.StopSfx3();
        else Service<SoundManager>()?.StopSfx2();
        Service<SoundManager>()?.PlaySfx("08_P_Restroom_curtain");
        var curtain = PieceNames.Child(WC, DestName);
        Tweens.Scale(gameObject, new Vector3(0.8f, 0.8f, 0.8f), 0.3f).OnComplete(() =>
        {
            if (curtain == null) { Closed(); return; }
            Tweens.ScaleX(curtain, curtain.transform.localScale.Y, 0.6f).SetEase(Ease.OutBack).OnComplete(Closed);
        });
    }

    void Closed()
    {
        Service<SoundManager>()?.StopSfx();
        Count();
        PlayCallWhenPlaced();
    }

    void SwellAway()
    {
        var r = GetComponent<SpriteRenderer>();
        if (r != null) r.sortingOrder = 10;
        float s = transform.localScale.X;
        Tweens.Value(gameObject, s, 2 * s, 0.4f, v =>
        {
            float left = MathF.Abs(2 * s - v);
            float alpha = MathF.Min(left, 1);
            if (r != null) r.color = r.color.WithAlpha(alpha);
            transform.localScale = new Vector3(v, v, 0);
            Log.Info(FormattableString.Invariant($"{alpha} {left}"));
        }).OnComplete(() =>
        {
            PlayCallWhenPlaced();
            Count();
            SceneObject.Destroy(gameObject);
        });
    }

    void Count() => Service<GameManagerForWCScene>()?.PiecePlaced();

    /// <summary>The waiting call of a curtain piece, on its friend's channel.</summary>
    public void PlayCall()
    {
        var sound = Service<SoundManager>();
        switch (Number)
        {
            case 1: sound?.PlaySfx3("wc1"); break;
            case 2: sound?.PlaySfx2("wc2"); break;
            case 3: sound?.PlaySfx3("wc3"); break;
            case 4: sound?.PlaySfx2("wc4"); break;
        }
    }

    /// <summary>The friend's happy voice once placed.</summary>
    public void PlayCallWhenPlaced()
    {
        string? clip = Number switch { 1 => "wcayi", 2 => "wckurt", 3 => "wcmaymun", 4 => "wcfare", _ => null };
        if (clip != null) Service<SoundManager>()?.PlaySfx3(clip);
    }
}
