using System.Globalization;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.UI;
using Kavrolin.Game.Core;
using Kavrolin.Engine.Storage;

namespace Kavrolin.Game.Dialogs;

/// <summary>
/// The grown-ups' page of the settings screen, reached only through the parent gate: the way of
/// playing, the scanning step, the play time, calm play, full screen, mute, clearing the progress
/// (after a second question) and, in kiosk mode, quitting. Every choice is stored at once, so it
/// survives a restart; the choice in force is marked.
/// </summary>
public sealed class GrownUpSettings : Component
{
    public static readonly Color Chosen = Color.FromHex("#FFD23F");
    public static readonly Color NotChosen = Color.White;

    public SceneObject? Page;
    /// <summary>The buttons of each way of playing, in <see cref="WaysOfPlaying.Words"/> order.</summary>
    public UIImage[] wayButtons = [];
    /// <summary>The buttons of each play time, in <see cref="PlayTimeSetting.Choices"/> order.</summary>
    public UIImage[] playTimeButtons = [];
    public UIImage? calmButton, fullScreenButton, muteButton;
    public UIText? scanSecondsText;
    /// <summary>The question asked before the progress is cleared.</summary>
    public SceneObject? resetQuestion;
    public SceneObject? quitButton;

    static PlayerSettings? Settings => World.Current.GetService<DataController>()?.Settings;

    public void Open()
    {
        Page?.SetActive(true);
        resetQuestion?.SetActive(false);
        // Quitting from here is the one way out in kiosk mode; elsewhere the back key and the window do it.
        quitButton?.SetActive(StartOptions.Of(world).Kiosk);
        Show();
    }

    public void Close() => Page?.SetActive(false);

    public bool IsOpen => Page != null && Page.activeSelf;

    public void ChooseWay(WayOfPlaying way) => Choose(s => s.Way, way);

    public void ChoosePlayMinutes(int minutes) => Choose(s => s.PlayMinutes, minutes);

    /// <summary>The scanning step a half second longer or shorter, within its bounds.</summary>
    public void StepScanSeconds(float by)
    {
        if (Settings is not { } s) return;
        float v = Math.Clamp(MathF.Round((s.ScanSeconds.Value + by) * 2) / 2, ScanSecondsSetting.Min, ScanSecondsSetting.Max);
        Choose(x => x.ScanSeconds, v);
    }

    public void ToggleCalm() { if (Settings is { } s) Choose(x => x.CalmPlay, !s.CalmPlay.Value); }
    public void ToggleFullScreen() { if (Settings is { } s) Choose(x => x.FullScreen, !s.FullScreen.Value); }
    public void ToggleMute() { if (Settings is { } s) Choose(x => x.MuteAll, !s.MuteAll.Value); }

    public void AskReset() => resetQuestion?.SetActive(true);

    public void AnswerReset(bool yes)
    {
        resetQuestion?.SetActive(false);
        if (!yes || Settings is not { } s) return;
        s.Progress.Reset(world.Prefs);
        Log.Info("Progress cleared from the grown-ups' settings");
    }

    public void Quit() => world.Quit();

    void Choose<T>(Func<PlayerSettings, Setting<T>> which, T value)
    {
        if (Settings is not { } s) return;
        Service<SoundManager>()?.PlayUIButtonClick();
        PlaySettings.Choose(which(s), value);
        Show();
    }

    /// <summary>Marks the choices in force.</summary>
    public void Show()
    {
        if (Settings is not { } s) return;
        for (int i = 0; i < wayButtons.Length && i < WaysOfPlaying.Words.Count; i++)
            wayButtons[i].color = WaysOfPlaying.Words[i].Way == s.Way.Value ? Chosen : NotChosen;
        for (int i = 0; i < playTimeButtons.Length && i < PlayTimeSetting.Choices.Count; i++)
            playTimeButtons[i].color = PlayTimeSetting.Choices[i] == s.PlayMinutes.Value ? Chosen : NotChosen;
        if (calmButton != null) calmButton.color = s.CalmPlay.Value ? Chosen : NotChosen;
        if (fullScreenButton != null) fullScreenButton.color = s.FullScreen.Value ? Chosen : NotChosen;
        if (muteButton != null) muteButton.color = s.MuteAll.Value ? Chosen : NotChosen;
        if (scanSecondsText != null) scanSecondsText.text = s.ScanSeconds.Value.ToString("0.0", CultureInfo.InvariantCulture);
    }
}
