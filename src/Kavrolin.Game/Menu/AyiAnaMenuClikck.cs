using Kavrolin.Engine;
using Kavrolin.Game.Core;
using Kavrolin.Game.Puzzle;
using Kavrolin.Game.Effects;
using Kavrolin.Game.Props;
using Kavrolin.Game.Dialogs;
using Kavrolin.Game.Startup;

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
