using Kavrolin.Engine.Core;

namespace Kavrolin.Game.Menu;

/// <summary>Starts the main-menu bear's animation when the bear is tapped (not through an interface element).</summary>
public sealed class AyiAnaMenuClikck : Component
{
    protected override void OnPointerDown()
    {
        if (World.Current.UI.IsPointerOverUI()) return;
        AnaMenuAnimationController.instance?.HamburgerYukariKaldir();
    }
}
