namespace Kavrolin.Game.Core;

/// <summary>Which screen of the menu scene is in front. Kept in memory only.</summary>
public enum Screens
{
    HomeScreen,
    MapScreen,
    RateScreen,
    QuestionScreen,
    SettingsScreen,
}
