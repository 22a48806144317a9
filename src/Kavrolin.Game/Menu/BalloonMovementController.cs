using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;

namespace Kavrolin.Game.Menu;

/// <summary>
/// A hot-air balloon of the map: it drifts down from above the sky and back up at a random place, again
/// and again; a tap sends it shooting up, and it comes back somewhere else.
/// </summary>
public sealed class BalloonMovementController : Component, IPointerHandler
{
    public float maxY = 6f;
    public float minY = -1.77f;
    public float minX, maxX;
    public float time = 12f;
    public float RandomX;
    public int animId;
    public float tapThreshold;
    public Vector2 ClickStartPos;
    public Vector2 ClickStopPos;

    protected override void Start()
    {
        tapThreshold = MenuElementController.TapThreshold(world);
        maxY = 6f;
        minY = -1.77f;
        MoveBalloonWhenRandom();
    }

    public void MoveBalloonWhenRandom()
    {
        Tweens.Cancel(animId);
        RandomX = Rand.Range(minX, maxX);
        transform.localPosition = new Vector3(RandomX, maxY, 0);
        animId = Tweens.MoveLocalY(gameObject, minY, time).SetEase(Ease.Linear).PingPong(1)
            .OnComplete(MoveBalloonWhenRandom).id;
    }

    public void OnPointerDown(PointerEvent e) => ClickStartPos = e.Screen;

    public void OnPointerUp(PointerEvent e)
    {
        ClickStopPos = e.Screen;
        if (Vector2.Distance(ClickStartPos, ClickStopPos) >= tapThreshold || e.OverUI)
        {
            Log.Info("drag");
            return;
        }
        Tweens.Cancel(animId);
        CancelInvoke(MoveBalloonWhenRandom);
        Service<SoundManager>()?.PlaySfx2("Map_balloon");
        animId = Tweens.MoveLocalY(gameObject, maxY, 0.5f).SetEase(Ease.InQuint)
            .OnComplete(() => Invoke(MoveBalloonWhenRandom, 0.1f)).id;
    }
}
