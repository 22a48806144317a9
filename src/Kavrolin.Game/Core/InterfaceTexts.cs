/*
 * Reads one language's texts into a dictionary and answers lookups from it. Load takes the
 * language's resource through ReadLocalization, turns to English when that gives null, and fills a
 * fresh dictionary. Until Load has run, GetLocalizedValue returns MissingText for every key.
 */
using System.Text.Json;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.Text;

namespace Kavrolin.Game.Core;

/// <summary>The interface texts of one language, by key, from "Config/languages/locdata_&lt;code&gt;".</summary>
public sealed class InterfaceTexts
{
    /// <summary>What a key without a text shows.</summary>
    public const string MissingText = "missingTextString";

    Dictionary<string, string> localizedText = new();

    /// <summary>Each language's own name, ready to draw.</summary>
    public Dictionary<string, string> languagesNativeNames { get; } = LanguageSetting.NativeNames();

    /// <summary>Loads the texts of <paramref name="language"/> (English when it has none), shaped when it is written from the right.</summary>
    public void Load(string language, bool rightToLeft)
    {
        var data = ReadLocalization(language);
        if (data == null && language != LanguageSetting.English)
        {
            Log.Info($"Falling back to the English texts for '{language}'");
            data = ReadLocalization(LanguageSetting.English);
        }
        // Replaced before the null check, so when no resource can be read the previous language's
        // texts are dropped and lookups give MissingText.
        localizedText = new Dictionary<string, string>();
        if (data == null) return;
        foreach (var item in data.items)
        {
            // The file may hold null entries or null keys, and TryAdd throws on a null key.
            if (item?.key == null) continue;
            var value = item.value ?? "";
            if (rightToLeft) value = ArabicShaper.Shape(value, showTashkeel: true, easternDigits: true);
            if (!localizedText.TryAdd(item.key, value))
                Log.Info($"Localization file '{language}' repeats the key '{item.key}'; the first text is kept");
        }
    }

    /// <summary>
    /// Null stands for a missing or an unreadable resource alike; only the unreadable one is logged
    /// here.
    /// </summary>
    static LocalizationData? ReadLocalization(string code)
    {
        var path = "Config/languages/locdata_" + code;
        var text = Resources.LoadText(path);
        if (text == null) return null;
        try
        {
            // A document holding just "null" parses without an error, so this throw sends it to
            // the catch below.
            var data = GameJson.Parse<LocalizationData>(text) ?? throw new JsonException("empty document");
            if (data.items == null) throw new JsonException("it has no list of items");
            return data;
        }
        catch (JsonException ex)
        {
            Log.Info($"Localization file '{path}' cannot be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// The null test comes first because TryGetValue throws on a null key.
    /// </summary>
    public string GetLocalizedValue(string key) =>
        key != null && localizedText.TryGetValue(key, out var v) ? v : MissingText;
}
