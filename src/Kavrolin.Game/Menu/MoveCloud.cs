using System.Globalization;
using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Tweening;

namespace Kavrolin.Game.Menu;

/// <summary>A cloud crossing the sky at a steady 1 / <see cref="time"/> units per second, coming back in from the left.</summary>
public sealed class MoveCloud : Component
{
    /// <summary>Seconds per world unit.</summary>
    public float time = 2.5f;
    /// <summary>Local x at which the cloud leaves the sky; it comes back in at −to.</summary>
    public float to = 34f;

    protected override void Start()
    {
        float span = Math.Abs(to - transform.position.X) * time;
        Tweens.MoveLocalX(gameObject, to, span).SetEase(Ease.Linear).OnComplete(Again);
    }

    void Again()
    {
        transform.localPosition = new Vector3(-to, transform.position.Y, 0);
        Log.Info(transform.localPosition.X.ToString(CultureInfo.InvariantCulture));
        Tweens.MoveLocalX(gameObject, to, to * 2 * time).SetEase(Ease.Linear).Repeat();
    }
}
