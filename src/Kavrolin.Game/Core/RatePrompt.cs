using Kavrolin.Engine.Core;
using Kavrolin.Engine.Storage;

namespace Kavrolin.Game.Core;

/// <summary>
/// The rate dialog's own count: it opens by itself once, after the tenth finished puzzle (the generic
/// scenes count), and never again once it was shown. Each change is written at once.
/// </summary>
public sealed class RatePrompt
{
    const string FinishCountKey = "FinishPuzzleCount";
    const string ShownKey = "isShownRateScreen";
    /// <summary>Finished puzzles after which the rate dialog opens by itself.</summary>
    public const int FinishesBeforePrompt = 10;

    /// <summary>The count has reached <see cref="FinishesBeforePrompt"/>: the menu opens the dialog.</summary>
    public bool ShowRateScreenRightNow;
    public bool isShownRateScreenBefore;
    /// <summary>The dialog on screen was opened by the count, not by the rate button.</summary>
    public bool RateFromCounter;
    public int puzzleFinishCount;
    /// <summary>The stored flag: 1 once the dialog was shown.</summary>
    public int isShownRateScreen;

    /// <summary>Reads the count, seeding missing values and correcting a negative count (with a log line).</summary>
    public void Load(PreferencesStore prefs)
    {
        if (!prefs.HasKey(ShownKey)) prefs.SetInt(ShownKey, 0);
        isShownRateScreen = prefs.GetInt(ShownKey, 0);
        if (isShownRateScreen != 0)
        {
            isShownRateScreenBefore = true;
            return;
        }
        if (!prefs.HasKey(FinishCountKey)) prefs.SetInt(FinishCountKey, 0);
        puzzleFinishCount = prefs.GetInt(FinishCountKey, 0);
        if (puzzleFinishCount < 0)
        {
            Log.Info($"Preferences: '{FinishCountKey}' was {puzzleFinishCount}; set to 0");
            puzzleFinishCount = 0;
            prefs.SetInt(FinishCountKey, 0);
        }
        ShowRateScreenRightNow = false;
    }

    public void IncreaseFinishPuzzleCount()
    {
        if (puzzleFinishCount < FinishesBeforePrompt) puzzleFinishCount++;
        if (puzzleFinishCount == FinishesBeforePrompt) ShowRateScreenRightNow = true;
        Prefs.SetInt(FinishCountKey, puzzleFinishCount);
        Prefs.Save(); // a crash or a kill later must not lose it
    }

    public void SetShowRateScreenValues()
    {
        isShownRateScreenBefore = true;
        Prefs.SetInt(ShownKey, 1);
        Prefs.Save();
    }
}
