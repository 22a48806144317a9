using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.Park;

/// <summary>
/// An animal waiting for its ride: dragged onto its seat in the car it shrinks away, its seated twin
/// appears in the car (and opens its eyes), and the safety bar rises in front of it with a click.
/// A dropped animal goes back to its place and stays still there.
/// </summary>
public sealed class ParkPuzzlePiecesController : DraggablePiece
{
    /// <summary>The animal in the car that this piece becomes.</summary>
    public SceneObject? Rider;
    /// <summary>The piece's number, 1 to 6.</summary>
    public int RiderIndex;

    protected override PieceMoment ReachMeasuredAt => PieceMoment.FirstFrame;
    protected override PieceMoment ColliderOffAt => PieceMoment.FirstFrame;
    protected override int? RestOrder => 5;
    protected override WobbleRestart WobbleAfterDrop => WobbleRestart.Never;

    protected override void OnFirstFrame()
    {
        RiderIndex = PieceNumber(ParkScene.Name);
        Rider = PieceNames.For(Service<GameManagerForParkScene>()?.Riders, RiderIndex, "animal in the car");
    }

    protected override void PlaceObject()
    {
        puzzlePiecesState = PuzzlePiecesState.Placed;
        HideShadow();
        Tweens.Move(gameObject, destPosition, 0.4f).SetEase(Ease.OutBack).SetDelay(0).OnComplete(() =>
        {
            PuzzleSceneKit.Sparkle(world, transform.position);
            PieceMotion.ScaleTo(gameObject, 0.5f, 0.5f, Ease.OutBack).OnComplete(() =>
            {
                if (Rider?.GetComponent<SpriteRenderer>() is { } seated) seated.enabled = true;
                if (Rider != null && !gameObject.name.EndsWith('6')) PieceNames.Child(Rider, "goz")?.SetActive(true);
                transform.localScale = Vector3.Zero;
                AnimateWhenClick();
            });
        });
    }

    /// <summary>The safety bar rises by a third of its height under the animal, and then the seat counts.</summary>
    void AnimateWhenClick()
    {
        // A piece without its animal in the car was logged on its first frame.
        var bar = Rider == null ? null : PieceNames.Child(Rider, "cubuk");
        Service<SoundManager>()?.PlaySfx("seatbelt", 0.05f);
        if (bar == null)
        {
            // No bar to raise: the seat still counts when the bar would have been up.
            Invoke(Counted, 0.65f);
            return;
        }
        float y = bar.transform.localPosition.Y;
        Tweens.MoveLocalY(bar, y + MathF.Abs(y) / 3, 0.6f).SetEase(Ease.OutBack).SetDelay(0.05f).OnComplete(Counted);
    }

    void Counted()
    {
        var m = Service<GameManagerForParkScene>();
        if (m != null && !m.IsDestroyed) m.PiecePlaced();
        SceneObject.Destroy(gameObject);
    }
}
