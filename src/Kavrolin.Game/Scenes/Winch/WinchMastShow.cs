/*
 * Runs a chain of tweens, each started by the completion of the one before, from OnEnable through
 * Lift to the endless swing. Activating the object starts it, so the parts must be assigned while
 * it is still inactive. Beside the swing, Lift sets off the friends and later the monkey's laugh
 * through Invoke.
 */
using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;

namespace Kavrolin.Game.Scenes.Winch;

/// <summary>
/// The crane's show, on its mast: the mast rises, the boom and hook turn out, the hook lifts the
/// monkey up and down, the other three pop up, and the hook swings from then on.
/// </summary>
public sealed class WinchMastShow : Component
{
    public SceneObject? boom;
    public SceneObject? hook;
    public SceneObject? monkey;
    public SceneObject? bear, rat, wolf;
    public Sprite? monkeyWowSprite, monkeyLaughSprite;
    float rotateAngle = -60f;
    float rotateTime = 2f;

    protected override void OnEnable()
    {
        var sm = Service<SoundManager>();
        sm?.PlaySfx("06_P_Crane_opening_and_turning");
        Tweens.MoveLocalY(gameObject, -1.3f, 4f).OnComplete(() =>
        {
            // Lift uses hook and monkey unchecked and relies on this test; with a part missing the
            // show stops with the mast raised.
            if (boom == null || hook == null || monkey == null) return;
            // Each turn waits 0.5 s and moves for 2 s, so Lift begins about 4 + 2.5 + 2.5 = 9 s
            // into the show.
            Tweens.RotateAround(boom, Vector3.UnitZ, 90f, 2f).SetDelay(0.5f).SetEase(Ease.OutCubic).OnComplete(() =>
                Tweens.RotateAround(hook, Vector3.UnitZ, 90f, 2f).SetDelay(0.5f).SetEase(Ease.InOutQuad).OnComplete(Lift));
        });
    }

    void Lift()
    {
        Service<SoundManager>()?.PlaySfx("06_P_Crane_lifting_monkey");
        var hook = this.hook!; var monkey = this.monkey!;
        // Detached so that the hook's changing y scale does not stretch the monkey; the tween
        // below keeps it at the rope's end instead.
        monkey.transform.SetParent(null, worldPositionStays: true);
        monkey.transform.localScale = new Vector3(0.65f, 0.65f, 0);
        var hookSprite = hook.GetComponent<SpriteRenderer>();
        var monkeySprite = monkey.GetComponent<SpriteRenderer>();
        Tweens.Value(hook, 0.3f, 1.4f, 4.5f, v =>
        {
            hook.transform.localScale = new Vector3(1, v, 0);
            if (hookSprite != null)
            {
                var b = hookSprite.bounds;
                monkey.transform.position = new Vector3((b.min.X + b.max.X) / 2, b.min.Y, 0);
            }
            if (v > 1.3f && monkeySprite != null && monkeyWowSprite != null) monkeySprite.sprite = monkeyWowSprite;
        }).PingPong(1).OnComplete(() =>
        {
            monkey.transform.SetParent(hook.transform, worldPositionStays: true);
            Invoke(BringFriendsOn, 0f);
            // First -10°, then 20° to and fro, so the hook swings evenly between -10° and +10°.
            Tweens.RotateAround(hook, Vector3.UnitZ, -10f, 1f).OnComplete(() =>
            {
                Invoke(MonkeyLaughs, 3f);
                Tweens.RotateAround(hook, Vector3.UnitZ, 20f, 2f).SetEase(Ease.InOutQuad).PingPong();
            });
        });
    }

    void BringFriendsOn()
    {
        // Activation runs each friend's OnEnable, whose random delay keeps them from rising in
        // step.
        bear?.SetActive(true);
        rat?.SetActive(true);
        wolf?.SetActive(true);
    }

    void MonkeyLaughs()
    {
        var r = monkey?.GetComponent<SpriteRenderer>();
        if (r != null && monkeyLaughSprite != null) r.sprite = monkeyLaughSprite;
    }

    /// <summary>A hook swing back and forth without end (not used by the show itself).</summary>
    public void SwingHook()
    {
        if (hook == null) return;
        Tweens.RotateAround(hook, Vector3.UnitZ, rotateAngle, rotateTime).SetEase(Ease.InOutQuad).PingPong(1)
            .OnComplete(SwingHook);
    }
}
