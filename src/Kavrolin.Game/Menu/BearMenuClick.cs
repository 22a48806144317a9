using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;

namespace Kavrolin.Game.Menu;

/// <summary>Starts the main-menu bear's animation when the bear is tapped (not through an interface element).</summary>
public sealed class BearMenuClick : Component, IPointerHandler
{
    public void OnPointerDown(PointerEvent e)
    {
        if (e.OverUI) return;
        Service<MainMenuAnimationController>()?.LiftHamburger();
    }
}
