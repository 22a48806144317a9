using Kavrolin.Engine.Core;

namespace Kavrolin.Game.Menu;

/// <summary>Starts the main-menu monkey's animation when the monkey is tapped (not through an interface element).</summary>
public sealed class MaymunAnaMenuClick : Component
{
    protected override void OnPointerDown()
    {
        if (World.Current.UI.IsPointerOverUI()) return;
        AnaMenuAnimationController.instance?.MaymunKolDondur();
    }
}
