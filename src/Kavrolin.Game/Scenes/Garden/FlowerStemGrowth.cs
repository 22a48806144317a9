using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Tweening;

namespace Kavrolin.Game.Scenes.Garden;

/// <summary>
/// A flower stem of the Garden finish: shown, it rises out of the bed and thickens, then its flower
/// comes out at the top and opens.
/// </summary>
public sealed class FlowerStemGrowth : Component
{
    /// <summary>The stem's final local y.</summary>
    public float toY;
    /// <summary>The flower's final local y.</summary>
    public float flowerToY;
    /// <summary>The final scale of the stem's width and of the flower.</summary>
    public float FinishScale = 1;
    /// <summary>The flower, hidden until the stem has grown.</summary>
    public SceneObject? Flower;

    protected override void OnEnable() => Grow();

    void Grow()
    {
        Tweens.MoveLocalY(gameObject, toY, 2f).OnComplete(() =>
        {
            if (Flower == null || Flower.IsDestroyed)
            {
                Log.Info($"'{name}' has no flower to open");
                return;
            }
            Flower.SetActive(true);
            Tweens.MoveLocalY(Flower, flowerToY, 0.8f);
            Tweens.Scale(Flower, new Vector3(FinishScale, FinishScale, FinishScale), 0.8f);
        });
        Tweens.ScaleX(gameObject, FinishScale, 1.4f).SetDelay(0.6f);
    }
}
