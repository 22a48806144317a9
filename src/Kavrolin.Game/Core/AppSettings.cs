using System.Text.Json;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Storage;

namespace Kavrolin.Game.Core;

/// <summary>Settings of the build: where feedback mail goes and the game's store package identifier.</summary>
public sealed class AppSettings
{
    public string feedbackEmail = "feedback@kavrolin.example";
    public string storePackageId = "com.kavrolin.puzzles";

    /// <summary>From the resource "Config/appsettings"; the built-in values (and one log line) when it is missing or broken.</summary>
    public static AppSettings Load()
    {
        var text = Resources.LoadText("Config/appsettings");
        if (text == null) return new AppSettings();
        try
        {
            return GameJson.Parse<AppSettings>(text) ?? new AppSettings();
        }
        catch (JsonException ex)
        {
            Log.Info($"Config/appsettings cannot be read ({ex.Message}); using the built-in settings");
            return new AppSettings();
        }
    }
}
