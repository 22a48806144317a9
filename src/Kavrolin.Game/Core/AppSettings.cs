using System.Text.Json;
using System.Text.RegularExpressions;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Storage;

namespace Kavrolin.Game.Core;

/// <summary>
/// Settings of the build: where feedback mail goes, the game's store package identifier, its
/// AppStream id (the one its desktop packages carry) and the project's web page. Each goes into a
/// link only as an encoded part of it.
/// </summary>
public sealed partial class AppSettings
{
    public string feedbackEmail = "feedback@kavrolin.example";
    public string storePackageId = "com.kavrolin.puzzles";
    public string appStreamId = "com.kavrolin.puzzles";
    public string webPage = "https://kavrolin.example/";

    [GeneratedRegex(@"^[A-Za-z0-9._%+-]+@[A-Za-z0-9-]+(\.[A-Za-z0-9-]+)+$")]
    private static partial Regex PlainAddress();

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z0-9_-]+)+$")]
    private static partial Regex ReverseDomainId();

    /// <summary>From the resource "Config/appsettings"; the built-in values (and one log line) when it is missing or broken.</summary>
    public static AppSettings Load()
    {
        var text = Resources.LoadText("Config/appsettings");
        if (text == null) return new AppSettings();
        AppSettings read;
        try
        {
            read = GameJson.Parse<AppSettings>(text) ?? new AppSettings();
        }
        catch (JsonException ex)
        {
            Log.Info($"Config/appsettings cannot be read ({ex.Message}); using the built-in settings");
            return new AppSettings();
        }
        // A value that is not what it says it is (an address carrying "?cc=…", an id carrying "&…")
        // is not used: the built-in one is.
        var builtIn = new AppSettings();
        read.feedbackEmail = Checked("feedbackEmail", read.feedbackEmail, builtIn.feedbackEmail, v => PlainAddress().IsMatch(v));
        read.storePackageId = Checked("storePackageId", read.storePackageId, builtIn.storePackageId, v => ReverseDomainId().IsMatch(v));
        read.appStreamId = Checked("appStreamId", read.appStreamId, builtIn.appStreamId, v => ReverseDomainId().IsMatch(v));
        read.webPage = Checked("webPage", read.webPage, builtIn.webPage, IsWebPage);
        return read;
    }

    static string Checked(string name, string? value, string builtIn, Func<string, bool> valid)
    {
        if (value != null && valid(value)) return value;
        var shown = value == null ? "nothing" : value.Length > 60 ? value[..60] + "…" : value;
        Log.Info($"Config/appsettings: '{name}' is not usable ({shown}); using the built-in value");
        return builtIn;
    }

    static bool IsWebPage(string v) =>
        Uri.TryCreate(v, UriKind.Absolute, out var u) && u.Scheme is "https" or "http" && u.UserInfo.Length == 0 && !v.Any(char.IsControl);

    /// <summary>The game's page in the app store of a phone or tablet.</summary>
    public string StoreLink => "market://details?id=" + Uri.EscapeDataString(storePackageId);

    /// <summary>The game's page in a Linux desktop's software centre.</summary>
    public string SoftwareCentreLink => "appstream://" + Uri.EscapeDataString(appStreamId);

    /// <summary>A mail to the feedback address with the subject and body given (already encoded).</summary>
    public string MailLink(string encodedSubject, string encodedBody)
    {
        int at = feedbackEmail.LastIndexOf('@');
        var address = Uri.EscapeDataString(feedbackEmail[..at]) + "@" + Uri.EscapeDataString(feedbackEmail[(at + 1)..]);
        return "mailto:" + address + "?subject=" + encodedSubject + "&body=" + encodedBody;
    }
}
