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
    public SceneObject? chute1, chute2;
    public System.Numerics.Vector3 chute1DestPosition, chute2DestPosition;
    /// <summary>The drum, carrying its animation player.</summary>
    public SceneObject? mixerAnimation;

    /// <summary>Seconds the chute takes to slide out.</summary>
    public const float SlideTime = 1.5f;

    protected override void Awake() => world.Provide(this);

    protected override void Start() => SetPlayerEnabled(false);

    public void StartAnimation() => StartSequence(SlideChutesOut());

    IEnumerator<Wait?> SlideChutesOut()
    {
        yield return Wait.Seconds(0.5f);
        Service<SoundManager>()?.PlaySfx3("mixersound");
        SetPlayerEnabled(true);
        Player?.SetTrigger("dondur");
        if (chute1 is { IsDestroyed: false }) Tweens.MoveLocal(chute1, chute1DestPosition, SlideTime);
        else Log.Info("The mixer has no chute section 'kuyruk1'");
        if (chute2 is { IsDestroyed: false }) Tweens.MoveLocal(chute2, chute2DestPosition, SlideTime).OnComplete(Spawn);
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

    void Spawn() => Service<IceCreamSpawner>()?.SpawnIceCream();

    DrumTurnAnimation? Player => mixerAnimation?.GetComponent<DrumTurnAnimation>();

    void SetPlayerEnabled(bool on)
    {
        if (Player is { } p) p.enabled = on;
    }
}
