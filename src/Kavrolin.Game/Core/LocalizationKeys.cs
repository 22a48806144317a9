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

    /// <summary>Every label key, in the order the localization files list them.</summary>
    public static readonly IReadOnlyList<string> All =
    [
        GameTitle,
        GameSummary,
        RateTitle,
        RateText,
        RateSend,
        SettingsTitle,
        Music,
        SoundEffects,
        Language,
        ParentGateTitle,
        ParentGatePrompt,
    ];
}
