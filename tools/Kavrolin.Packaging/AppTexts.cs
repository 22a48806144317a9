using System.Text.Json;

namespace Kavrolin.Packaging;

/// <summary>The game's title and one-line summary in each interface language, as the language files hold them.</summary>
public sealed record AppTexts(IReadOnlyList<AppTexts.Language> Languages)
{
    /// <summary>A language file's code, the locale the desktops use for it, and its two texts.</summary>
    public sealed record Language(string Code, string Locale, string Title, string Summary);

    /// <summary>Language file codes and the locales of desktop entries and AppStream ("in" is Indonesian, "id").</summary>
    public static readonly IReadOnlyList<(string Code, string Locale)> Locales =
    [
        ("en_us", "en_US"), ("en_uk", "en_GB"), ("ru", "ru"), ("it", "it"), ("de", "de"), ("es", "es"),
        ("zh_s", "zh_CN"), ("zh_t", "zh_TW"), ("fr", "fr"), ("ar", "ar"), ("in", "id"), ("pt", "pt"),
        ("tr", "tr"), ("ja", "ja"), ("ko", "ko"), ("hi", "hi"),
    ];

    public const string TitleKey = "gameTitle", SummaryKey = "gameSummary";

    /// <summary>The American English texts, used where no locale is given.</summary>
    public Language Default => Languages[0];

    public static AppTexts Load(string languagesFolder)
    {
        var list = new List<Language>();
        foreach (var (code, locale) in Locales)
        {
            var path = Path.Combine(languagesFolder, "locdata_" + code + ".json");
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var table = doc.RootElement.GetProperty("items").EnumerateArray()
                .ToDictionary(i => i.GetProperty("key").GetString()!, i => i.GetProperty("value").GetString()!);
            string Text(string key) => table.TryGetValue(key, out var v) && !string.IsNullOrWhiteSpace(v)
                ? v.Trim()
                : throw new InvalidDataException($"{path} has no text for '{key}'");
            list.Add(new Language(code, locale, Text(TitleKey), Text(SummaryKey)));
        }
        return new AppTexts(list);
    }
}
