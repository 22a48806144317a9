using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.Garden;

/// <summary>
/// A seed of the Garden scene. It can be taken from the moment it appears and wobbles while it waits.
/// Dropped on its planting place it sparkles, fades and shrinks away, and the seed in the soil of its
/// number shows; the manager counts it then.
/// </summary>
public sealed class SeedPiece : DraggablePiece
{
    public const string Word = "Garden";

    public SceneObject? SoilSeed;
    /// <summary>The sparkle made where the seed is planted.</summary>
    public SceneObject? placedPs;
    public int SoilSeedIndex;

    protected override PieceMoment ReachMeasuredAt => PieceMoment.FirstFrame;
    protected override PieceMoment ColliderOffAt => PieceMoment.Never;
    protected override int? RestOrder => 5;

    protected override void OnFirstFrame()
    {
        // The hint's ghost of seed 1 lets every touch through to the seeds under it.
        if (IsHintCopy) SetColliderEnabled(false);
        SoilSeedIndex = PieceNumber(Word);
        var soil = Service<GameManagerForGardenScene>()?.SoilSeeds;
        int i = SoilSeedIndex - 1;
        SoilSeed = soil != null && i >= 0 && i < soil.Length ? soil[i] : null;
    }

    protected override void PlaceObject()
    {
        puzzlePiecesState = PuzzlePiecesState.Placed;
        HideShadow();
        Tweens.Move(gameObject, destPosition, 0.4f).SetEase(Ease.OutBack).OnComplete(() =>
        {
            if (placedPs != null) SceneObject.Instantiate(placedPs, transform.position, Quaternion.Identity);
            Service<SoundManager>()?.PlayPlacedParticleSystem();
            float s = transform.localScale.X;
            PieceMotion.Fade(gameObject, s, 0, 0.5f, Ease.Linear);
            PieceMotion.ScaleTo(gameObject, 0, 0.5f, Ease.Linear).OnComplete(() =>
            {
                PieceMotion.Show(SoilSeed, $"soil seed {SoilSeedIndex}");
                var m = Service<GameManagerForGardenScene>();
                if (m != null && !m.IsDestroyed) m.PiecePlaced();
                SceneObject.Destroy(gameObject);
            });
        });
    }
}
