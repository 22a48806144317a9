using Kavrolin.Game.Puzzle;
using Kavrolin.Game.Effects;
using Kavrolin.Game.Props;
using Kavrolin.Game.Menu;
using Kavrolin.Game.Dialogs;
using Kavrolin.Game.Startup;
namespace Kavrolin.Game.Core;

/// <summary>Which screen of the menu scene is in front. Kept in memory only.</summary>
public enum Screens
{
    HomeScreen,
    SelectedCatScreen,
    RateScreen,
    QuestionScreen,
    SettingsScreen,
}
