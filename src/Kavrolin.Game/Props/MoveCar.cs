/*
 * Moves the truck by local-x tweens, once in and once out, looking up WheelSpin and SoundManager
 * at each call and skipping them when absent. Each drive starts the wheels at once and stops them
 * when its tween completes.
 */
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;

namespace Kavrolin.Game.Props;

/// <summary>The truck: drives in before the puzzle and off after it.</summary>
public sealed class MoveCar : Component
{
    public float timeStart = 4f;
    public float toStartPoint;
    public float timeLoop = 5f;

    protected override void Awake() => world.Provide(this);

    public void MoveCarWhenStart()
    {
        Service<WheelSpin>()?.StartRotateWheels();
        Service<SoundManager>()?.PlaySfx2("giristruck");
        Tweens.MoveLocalX(gameObject, toStartPoint, timeStart).SetDelay(2f)
            .OnComplete(() => Service<WheelSpin>()?.StopRotateWheels());
    }

    public void MoveCarWhenFinish()
    {
        // Counted from this call, as is the drive's 1.2 s delay: with timeLoop 5 the truck stops
        // at 6.2 s, so the bear is freed while it still rolls.
        if (Service<DataController>()?.sceneName == "Bridge") Invoke(ReleaseBear, 5f);
        Service<SoundManager>()?.PlaySfx("cikistruck");
        float x = transform.position.X;
        Service<WheelSpin>()?.StartRotateWheels();
        Tweens.MoveLocalX(gameObject, x + 25, timeLoop).SetDelay(1.2f).SetEase(Ease.InSine).OnComplete(() =>
        {
            Service<SoundManager>()?.StopCarSound(0.3f);
            Service<WheelSpin>()?.StopRotateWheels();
        });
    }

    void ReleaseBear()
    {
        var bear = gameObject.FindChild("ayi");
        bear?.transform.SetParent(null, worldPositionStays: true);
        var ip = gameObject.FindChild("ip");
        var rope = ip?.GetComponent<SpriteRenderer>();
        // The bear is already detached here, so a missing rope only skips the fade.
        if (ip == null || rope == null) return;
        Tweens.Value(ip, 1f, 0f, 0.5f, a => rope.color = rope.color.WithAlpha(a))
            .OnComplete(() => SceneObject.Destroy(ip));
    }
}
