namespace Kavrolin.Game.Core;

/// <summary>
/// The keys of every text label the game shows. A <c>LocalizedText</c> label carries one of
/// these as its <c>key</c>; every file under Config/languages holds exactly this set.
/// </summary>
public static class LocalizationKeys
{
    /// <summary>Title of the game on the main menu.</summary>
    public const string GameTitle = "gameTitle";

    /// <summary>One line saying what the game is, for the desktop's application menu and software centres (no label shows it).</summary>
    public const string GameSummary = "gameSummary";

    /// <summary>Heading of the rate dialog.</summary>
    public const string RateTitle = "rateTitle";

    /// <summary>Message of the rate dialog asking for a rating.</summary>
    public const string RateText = "rateText";

    /// <summary>Send button of the rate dialog.</summary>
    public const string RateSend = "rateSend";

    /// <summary>Message of the rate dialog when no program opened the page or the mail; the address follows it.</summary>
    public const string LinkNotOpened = "linkNotOpened";

    /// <summary>Heading of the settings screen.</summary>
    public const string SettingsTitle = "settingsTitle";

    /// <summary>Label beside the music volume slider.</summary>
    public const string Music = "music";

    /// <summary>Label beside the sound-effects volume slider.</summary>
    public const string SoundEffects = "soundEffects";

    /// <summary>Heading above the list of interface languages.</summary>
    public const string Language = "language";

    /// <summary>Heading of the parent gate, addressed to the child.</summary>
    public const string ParentGateTitle = "parentGateTitle";

    /// <summary>Line of the parent gate asking a grown-up to pick the answer of the sum.</summary>
    public const string ParentGatePrompt = "parentGatePrompt";

    /// <summary>Button and heading of the grown-ups' settings (ways of playing, play time and the rest).</summary>
    public const string GrownUps = "grownUps";

    /// <summary>Heading of the row of ways of playing.</summary>
    public const string WayOfPlaying = "wayOfPlaying";

    /// <summary>The way of playing by dragging.</summary>
    public const string WayDrag = "wayDrag";

    /// <summary>The way of playing by tapping a piece, then its place.</summary>
    public const string WayTap = "wayTap";

    /// <summary>The way of playing with one switch (the highlight steps by itself).</summary>
    public const string WayOneSwitch = "wayOneSwitch";

    /// <summary>The way of playing with two switches (one steps, one chooses).</summary>
    public const string WayTwoSwitches = "wayTwoSwitches";

    /// <summary>The way of playing with the arrow keys or a game pad.</summary>
    public const string WayKeys = "wayKeys";

    /// <summary>Label of the seconds the one-switch highlight rests on each thing.</summary>
    public const string ScanSeconds = "scanSeconds";

    /// <summary>Switch for calm play: no wobble, quieter and shorter celebrations.</summary>
    public const string CalmPlay = "calmPlay";

    /// <summary>Label of the daily play time, in minutes.</summary>
    public const string PlayTime = "playTime";

    /// <summary>The choice of no limit.</summary>
    public const string Off = "off";

    /// <summary>Switch for full screen.</summary>
    public const string FullScreen = "fullScreen";

    /// <summary>Switch that silences every sound.</summary>
    public const string MuteAll = "muteAll";

    /// <summary>Button that clears which puzzles were finished.</summary>
    public const string ResetProgress = "resetProgress";

    /// <summary>Question asked before the progress is cleared.</summary>
    public const string ResetAsk = "resetAsk";

    /// <summary>Answer that clears the progress.</summary>
    public const string ResetYes = "resetYes";

    /// <summary>Answer that keeps the progress.</summary>
    public const string ResetNo = "resetNo";

    /// <summary>Button that quits the game (in kiosk mode the only way out).</summary>
    public const string QuitGame = "quitGame";

    /// <summary>Every label key, in the order the localization files list them.</summary>
    public static readonly IReadOnlyList<string> All =
    [
        GameTitle,
        GameSummary,
        RateTitle,
        RateText,
        RateSend,
        LinkNotOpened,
        SettingsTitle,
        Music,
        SoundEffects,
        Language,
        ParentGateTitle,
        ParentGatePrompt,
        GrownUps,
        WayOfPlaying,
        WayDrag,
        WayTap,
        WayOneSwitch,
        WayTwoSwitches,
        WayKeys,
        ScanSeconds,
        CalmPlay,
        PlayTime,
        Off,
        FullScreen,
        MuteAll,
        ResetProgress,
        ResetAsk,
        ResetYes,
        ResetNo,
        QuitGame,
    ];
}
