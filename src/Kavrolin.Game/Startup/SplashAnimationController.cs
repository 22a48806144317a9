using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Game.Core;

namespace Kavrolin.Game.Startup;

/// <summary>The logo's two hooks for its animation: the star's layer and the logo jingle.</summary>
public sealed class SplashAnimationController : Component
{
    SceneObject? star;

    protected override void Start() => star = gameObject.FindDescendant("star");

    public void ChangeLayer(int n)
    {
        star ??= gameObject.FindDescendant("star");
        var r = star?.GetComponent<SpriteRenderer>();
        if (r != null) r.sortingOrder = n;
    }

    public void PlaySound() => Service<SoundManager>()?.PlaySfx("Logo", 0.7f);
}
