using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.Mixer;

/// <summary>A thrown ice cream: it tumbles, flies to a random spot of its landing rectangle, and fades away there.</summary>
public sealed class ConeIceCreamMove : Component
{
    public float MinX, MinY, MaxX, MaxY;
    Vector3 destPosition;

    public void Move()
    {
        destPosition = new Vector3(Rand.Range(MinX, MaxX), Rand.Range(MinY, MaxY), 0);
        Tweens.RotateAround(gameObject, Vector3.UnitZ, Rand.Range(-360f, 360f), 1f);
        Tweens.Move(gameObject, destPosition, 1f).SetDelay(Rand.Range(0.3f, 4f)).OnComplete(() =>
            PieceMotion.Fade(gameObject, 1f, 0f, 0.5f, Ease.Linear).SetDelay(Rand.Range(0.3f, 1f))
                .OnComplete(() => SceneObject.Destroy(gameObject)));
    }
}
