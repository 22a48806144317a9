using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;

namespace Kavrolin.Game.Menu;

/// <summary>Starts the main-menu monkey's animation when the monkey is tapped (not through an interface element).</summary>
public sealed class MonkeyMenuClick : Component, IPointerHandler
{
    public void OnPointerDown(PointerEvent e)
    {
        if (e.OverUI) return;
        Service<MainMenuAnimationController>()?.SwingMonkeyArm();
    }
}
