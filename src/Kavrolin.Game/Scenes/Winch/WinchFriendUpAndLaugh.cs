/*
 * Enabling the object starts a chain: OnEnable schedules UpAndLaugh after a random wait, and the
 * finished rise schedules Laugh, so it must stay inactive until its show begins.
 */
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;

namespace Kavrolin.Game.Scenes.Winch;

/// <summary>An animal of the crane show: pops up from below and laughs with a little shake.</summary>
public sealed class WinchFriendUpAndLaugh : Component
{
    public float toY;
    public string laugh = "";

    protected override void OnEnable() => Invoke(UpAndLaugh, Rand.Range(0.3f, 1.8f));

    void UpAndLaugh()
    {
        if (Rand.Range(1, 5) < 4) Service<SoundManager>()?.PlaySfx3("boxsceneappear2");
        else Service<SoundManager>()?.PlaySfx("boxsceneappear1");
        Tweens.MoveLocalY(gameObject, toY, 1.8f).SetEase(Ease.OutQuint)
            .OnComplete(() => Invoke(Laugh, Rand.Range(0f, 2.5f)));
    }

    void Laugh()
    {
        var sm = Service<SoundManager>();
        // The match is case-sensitive, so "Bear" needs its capital; an empty name plays no voice
        // but still shakes.
        if (laugh.Contains("Bear", StringComparison.Ordinal)) sm?.PlaySfx2("winchscenebearlaugh");
        if (laugh.Contains("wolf", StringComparison.Ordinal)) sm?.PlaySfx2("winchscenewolflaugh");
        if (laugh.Contains("rat", StringComparison.Ordinal)) sm?.PlaySfx3("winchsceneratlaugh");
        // This world y serves as a local target, which matches only while the parent adds no
        // offset.
        float y = transform.position.Y;
        Tweens.MoveLocalY(gameObject, y - 0.05f, 0.05f).SetEase(Ease.InBounce).PingPong(6);
    }
}
