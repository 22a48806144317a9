using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;

namespace Kavrolin.Game.Menu;

/// <summary>
/// The tap animations of three main-menu characters: the bear eats its hamburger, the monkey paints,
/// the wolf drills. While one runs, its character's collider is off, so taps on it are ignored.
/// </summary>
public sealed class MainMenuAnimationController : Component
{
    public SceneObject? monkeyArm;
    public SceneObject? hamburger;
    public SceneObject? wolfArm;
    public SceneObject? hamburgerPs;
    public SceneObject? hamburgerPsInstance;

    protected override void Awake() => world.Provide(this);

    protected override void OnDestroy()
    {
        if (Service<MainMenuAnimationController>() == this) world.Provide<MainMenuAnimationController>(null);
    }

    static void SetCollider(SceneObject? part, bool on)
    {
        var c = part?.Parent?.GetComponent<BoxCollider2D>();
        if (c != null) c.enabled = on;
    }

    /// <summary>The bear lifts the hamburger to its mouth, chews and lowers it again.</summary>
    public void LiftHamburger()
    {
        if (hamburger == null) return;
        SetCollider(hamburger, false);
        Tweens.MoveLocalY(hamburger, 0.11f, 1.8f).SetEase(Ease.OutQuint).PingPong(1).OnComplete(() =>
        {
            SetCollider(hamburger, true);
            SceneObject.Destroy(hamburgerPsInstance);
            hamburgerPsInstance = null;
        });
        Invoke(PlayEatingSound, 1.3f);
        Tweens.MoveLocalX(hamburger, 0.08f, 0.25f).SetEase(Ease.Linear).SetDelay(1.3f).PingPong(2)
            .OnComplete(() => Service<SoundManager>()?.StopSfx());
    }

    /// <summary>The crumbs fly and the eating sound plays (1.3 s into the bear's animation).</summary>
    public void PlayEatingSound()
    {
        if (hamburgerPs != null && hamburger != null)
            hamburgerPsInstance = SceneObject.Instantiate(hamburgerPs, hamburger.transform.position + new Vector3(0, 0.3f, 0),
                MathUtil.FromEuler(new Vector3(-90, 0, 0)));
        Service<SoundManager>()?.PlaySfx("eating");
    }

    /// <summary>The monkey swings its painting arm three times.</summary>
    public void SwingMonkeyArm()
    {
        if (monkeyArm == null) return;
        SetCollider(monkeyArm, false);
        Service<SoundManager>()?.PlaySfx("boyama");
        Tweens.RotateAround(monkeyArm, Vector3.UnitZ, -25f, 0.8f).SetEase(Ease.Linear).PingPong(3)
            .OnComplete(() => SetCollider(monkeyArm, true));
    }

    /// <summary>The wolf's drill arm shudders for about a second with the drill's buzz.</summary>
    public void RunWolfDrill()
    {
        if (wolfArm == null) return;
        SetCollider(wolfArm, false);
        Service<SoundManager>()?.PlaySfx2("drill");
        Tweens.MoveLocalX(wolfArm, -0.87f, 0.02f).SetEase(Ease.Linear).PingPong(27).OnComplete(() =>
        {
            Service<SoundManager>()?.StopSfx2();
            SetCollider(wolfArm, true);
        });
    }
}
