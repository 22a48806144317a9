using Kavrolin.Engine.Core;
using Kavrolin.Game.Core;

namespace Kavrolin.Game.Dialogs;

/// <summary>
/// Development setting: opens one screen of the menu (gate, settings, the grown-ups' page or rate) by itself shortly after
/// the scene starts, so it can be looked at and photographed.
/// </summary>
public sealed class DialogPreview : Component
{
    public string which = "";

    public static void AddIfAsked(SceneObject host)
    {
        var which = DevelopmentSettings.Of(host.World).MenuDialog?.Trim();
        if (!string.IsNullOrEmpty(which)) host.AddComponent<DialogPreview>(p => p.which = which);
    }

    protected override void Start() => Invoke(Open, 0.3f);

    void Open()
    {
        var gate = SceneObject.FindComponent<ParentGateController>();
        switch (which)
        {
            case "gate": gate?.OpenQuestionPanel(2); if (gate != null) gate.enabled = false; break; // held open, no timer
            case "settings": Service<StartLevel>()?.ActivateSettingsScreen(); break;
            case "grownups": Service<StartLevel>()?.ActivateSettingsScreen(); Service<StartLevel>()?.grownUps?.Open(); break;
            case "rate":
                var rate = SceneObject.FindComponent<RateController>();
                rate?.RateAppButton();
                rate?.ClickStarButton(4);
                break;
        }
    }
}
