using Kavrolin.Engine.Core;

namespace Kavrolin.Game.Menu;

/// <summary>Starts the main-menu wolf's animation when the wolf is tapped (not through an interface element).</summary>
public sealed class KurtMenuClick : Component
{
    protected override void OnPointerDown()
    {
        if (World.Current.UI.IsPointerOverUI()) return;
        AnaMenuAnimationController.instance?.KurtMatkap();
    }
}
