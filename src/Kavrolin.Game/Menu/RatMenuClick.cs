using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Game.Core;

namespace Kavrolin.Game.Menu;

/// <summary>The main-menu rat: a tap sets its hammer swing going; the swing knocks at the blow.</summary>
public sealed class RatMenuClick : Component, IPointerHandler
{
    public HammerSwingAnimation? animator;
    public SceneObject? ratArm;

    protected override void Start() => animator = GetComponent<HammerSwingAnimation>();

    public void OnPointerDown(PointerEvent e)
    {
        if (e.OverUI) return;
        animator?.SetTrigger("vur");
    }

    /// <summary>The hammer's knock; the swing calls it when the hammer lands.</summary>
    public void PlayKnock() => Service<SoundManager>()?.PlaySfx3("hammer");
}
