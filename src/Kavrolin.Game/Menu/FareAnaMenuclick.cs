using Kavrolin.Engine;
using Kavrolin.Game.Core;
using Kavrolin.Game.Puzzle;
using Kavrolin.Game.Effects;
using Kavrolin.Game.Props;
using Kavrolin.Game.Dialogs;
using Kavrolin.Game.Startup;

namespace Kavrolin.Game.Menu;

/// <summary>The main-menu rat: a tap sets its hammer swing going; the swing knocks at the blow.</summary>
public sealed class FareAnaMenuclick : Component
{
    public HammerSwingAnimation? animator;
    public SceneObject? fareKol;

    protected override void Start() => animator = GetComponent<HammerSwingAnimation>();

    protected override void OnPointerDown()
    {
        if (World.Current.UI.IsPointerOverUI()) return;
        animator?.SetTrigger("vur");
    }

    /// <summary>The hammer's knock; the swing calls it when the hammer lands.</summary>
    public void SesCal() => SoundManager.instance?.PlaySfx3("hammer");
}
