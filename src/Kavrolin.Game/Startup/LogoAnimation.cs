using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;

namespace Kavrolin.Game.Startup;

/// <summary>
/// The splash show: the letters pop up, the star circles behind them, comes round in front with a
/// spin and settles on the logo, then everything breathes gently until the menu opens.
/// It calls the controller's hooks at its own moments, like an event track.
/// </summary>
public sealed class LogoAnimation : Component
{
    public float soundAt = 0.3f;
    public float frontAt = 2.0f;
    /// <summary>Where the star comes to rest, relative to the logo.</summary>
    public Vector3 starRest = new(4.55f, 1.25f, 0);

    /// <summary>Times at which the hooks were called (for tools and tests).</summary>
    public readonly List<(string hook, double at)> calls = new();

    protected override void Start() => StartSequence(Show());

    IEnumerator<Wait?> Show()
    {
        var ctl = GetComponent<SplashAnimationController>()!;
        var star = gameObject.FindDescendant("star");
        double t0 = Time.timeAsDouble;

        ctl.ChangeLayer(-1);
        calls.Add(("ChangeLayer(-1)", Time.timeAsDouble));
        transform.localScale = new Vector3(0.01f, 0.01f, 1);
        if (star != null)
        {
            star.transform.localPosition = new Vector3(-5.2f, -1.1f, 0);
            star.transform.localScale = new Vector3(0.55f, 0.55f, 1);
        }
        Tweens.Scale(gameObject, Vector3.One, 0.6f).SetEase(Ease.OutBack).SetDelay(0.1f);

        yield return Wait.Seconds(soundAt);
        // The jingle is synthesised while the splash starts; it is asked for once it exists.
        if (!SoundLibrary.IsReadyIn(world)) yield return Wait.Until(() => SoundLibrary.IsReadyIn(world));
        ctl.PlaySound();
        calls.Add(("PlaySound", Time.timeAsDouble));

        yield return Wait.Seconds(0.5f);
        if (star != null)
        {
            // Behind the letters: a low arc from left to right, small, as if far away.
            Tweens.MoveLocalX(star, 4.6f, 1.2f).SetEase(Ease.InOutSine);
            Tweens.MoveLocalY(star, 0.6f, 0.6f).SetEase(Ease.OutSine).PingPong(1);
            Tweens.Scale(star, new Vector3(0.7f, 0.7f, 1), 1.2f).SetEase(Ease.InOutSine);
        }
        yield return Wait.Seconds((float)(frontAt - (Time.timeAsDouble - t0)));

        ctl.ChangeLayer(5);
        calls.Add(("ChangeLayer(5)", Time.timeAsDouble));
        if (star != null)
        {
            // In front: swoop up and back over the word with a spin, landing big on the last letter.
            Tweens.Move(star, transform.TransformPoint(starRest), 1.0f).SetEase(Ease.OutBack);
            Tweens.Scale(star, new Vector3(1.15f, 1.15f, 1), 0.5f).SetEase(Ease.OutQuad).PingPong(1);
            Tweens.RotateAround(star, Vector3.UnitZ, 360, 1.0f).SetEase(Ease.OutCubic);
        }
        yield return Wait.Seconds(1.1f);

        Tweens.Scale(gameObject, new Vector3(1.03f, 1.03f, 1), 0.9f).SetEase(Ease.InOutSine).PingPong();
        if (star != null) Tweens.RotateAround(star, Vector3.UnitZ, 12, 0.7f).SetEase(Ease.InOutSine).PingPong();
    }
}
