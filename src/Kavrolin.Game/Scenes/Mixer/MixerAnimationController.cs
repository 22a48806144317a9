using Kavrolin.Engine.Core;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;

namespace Kavrolin.Game.Scenes.Mixer;

/// <summary>
/// The mixer's run: its drum turns (the drum's animation player, trigger "dondur"), the two sections
/// of its chute slide out, and once the chute is out the ice creams are thrown.
/// </summary>
public sealed class MixerAnimationController : Component
{
    public SceneObject? kuyruk1, kuyruk2;
    public System.Numerics.Vector3 kuyruk1DestPosition, kuyruk2DestPosition;
    /// <summary>The drum, carrying its animation player.</summary>
    public SceneObject? mixerAnimation;

    /// <summary>Seconds the chute takes to slide out.</summary>
    public const float SlideTime = 1.5f;

    protected override void Awake() => world.Provide(this);

    protected override void Start() => SetPlayerEnabled(false);

    public void StartAnimation() => StartSequence(KuyrukCikar());

    IEnumerator<Wait?> KuyrukCikar()
    {
        yield return Wait.Seconds(0.5f);
        Service<SoundManager>()?.PlaySfx3("mixersound");
        SetPlayerEnabled(true);
        Player?.SetTrigger("dondur");
        if (kuyruk1 is { IsDestroyed: false }) Tweens.MoveLocal(kuyruk1, kuyruk1DestPosition, SlideTime);
        else Log.Info("The mixer has no chute section 'kuyruk1'");
        if (kuyruk2 is { IsDestroyed: false }) Tweens.MoveLocal(kuyruk2, kuyruk2DestPosition, SlideTime).OnComplete(Spawn);
        else
        {
            // Without the chute's last section the ice creams still come when it would have been out.
            Log.Info("The mixer has no chute section 'kuyruk2'");
            Invoke(Spawn, SlideTime);
        }
        yield return Wait.Seconds(8f);
        Service<SoundManager>()?.StopSfx3();
        SetPlayerEnabled(false);
    }

    void Spawn() => Service<IceCreamSpawner>()?.SpawnDondurma();

    DrumTurnAnimation? Player => mixerAnimation?.GetComponent<DrumTurnAnimation>();

    void SetPlayerEnabled(bool on)
    {
        if (Player is { } p) p.enabled = on;
    }
}
