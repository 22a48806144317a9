using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;

namespace Kavrolin.Game.Props;

/// <summary>The truck: drives in before the puzzle and off after it.</summary>
public sealed class MoveCar : Component
{
    public static MoveCar? instance { get => SceneServices.Get<MoveCar>(); private set => SceneServices.Set(value); }
    public float timeStart = 4f;
    public float toStartPoint;
    public float timeLoop = 5f;

    protected override void Awake() => instance = this;

    public void MoveCarWhenStart()
    {
        RotateTekerlek.instance?.StartRotateWheels();
        SoundManager.instance?.PlaySfx2("giristruck");
        Tweens.MoveLocalX(gameObject, toStartPoint, timeStart).SetDelay(2f)
            .OnComplete(() => RotateTekerlek.instance?.StopRotateWheels());
    }

    public void MoveCarWhenFinish()
    {
        if (DataController.instance?.sceneName == "Bridge") Invoke(ReleaseBear, 5f);
        SoundManager.instance?.PlaySfx("cikistruck");
        float x = transform.position.X;
        RotateTekerlek.instance?.StartRotateWheels();
        Tweens.MoveLocalX(gameObject, x + 25, timeLoop).SetDelay(1.2f).SetEase(Ease.InSine).OnComplete(() =>
        {
            SoundManager.instance?.StopCarSound(0.3f);
            RotateTekerlek.instance?.StopRotateWheels();
        });
    }

    void ReleaseBear()
    {
        var ayi = gameObject.FindChild("ayi");
        ayi?.transform.SetParent(null, worldPositionStays: true);
        var ip = gameObject.FindChild("ip");
        var rope = ip?.GetComponent<SpriteRenderer>();
        if (ip == null || rope == null) return;
        Tweens.Value(ip, 1f, 0f, 0.5f, a => rope.color = rope.color.WithAlpha(a))
            .OnComplete(() => SceneObject.Destroy(ip));
    }
}
