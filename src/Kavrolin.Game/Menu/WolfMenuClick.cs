using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;

namespace Kavrolin.Game.Menu;

/// <summary>Starts the main-menu wolf's animation when the wolf is tapped (not through an interface element).</summary>
public sealed class WolfMenuClick : Component, IPointerHandler
{
    public void OnPointerDown(PointerEvent e)
    {
        if (e.OverUI) return;
        Service<MainMenuAnimationController>()?.RunWolfDrill();
    }
}
