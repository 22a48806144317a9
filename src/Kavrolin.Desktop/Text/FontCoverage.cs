using Kavrolin.Engine.Core;
using SkiaSharp;

namespace Kavrolin.Desktop.Text;

/// <summary>
/// Which interface languages have a font of their own on this system. The labels still show without
/// it (the font manager finds some face per character), but in another style and perhaps with gaps,
/// so the start-up says once which languages fall back and where their fonts come from.
/// </summary>
public static class FontCoverage
{
    /// <summary>An interface language and the writing system (and Han shapes) its texts need.</summary>
    public readonly record struct Language(string Code, string Name, TextScript Script, HanVariant Han = HanVariant.Simplified)
    {
        /// <summary>The families that draw it on a platform, in the order the text rasteriser tries them (any one will do).</summary>
        public string[] Families(FontPlatform platform) =>
            Script == TextScript.Latin ? FontChoice.Base(platform) : FontChoice.ForScript(Script, Han, platform);

        /// <summary>The family it is drawn with: the first of its families that is installed, or null.</summary>
        public string? Chosen(FontPlatform platform, Func<string, bool> installed) => Families(platform).FirstOrDefault(installed);
    }

    /// <summary>The sixteen interface languages.</summary>
    public static readonly IReadOnlyList<Language> Languages =
    [
        new("en_us", "English (US)", TextScript.Latin),
        new("en_uk", "English (UK)", TextScript.Latin),
        new("ru", "Russian", TextScript.Latin),
        new("it", "Italian", TextScript.Latin),
        new("de", "German", TextScript.Latin),
        new("es", "Spanish", TextScript.Latin),
        new("zh_s", "Chinese (Simplified)", TextScript.Han, HanVariant.Simplified),
        new("zh_t", "Chinese (Traditional)", TextScript.Han, HanVariant.Traditional),
        new("fr", "French", TextScript.Latin),
        new("ar", "Arabic", TextScript.Arabic),
        new("in", "Indonesian", TextScript.Latin),
        new("pt", "Portuguese", TextScript.Latin),
        new("tr", "Turkish", TextScript.Latin),
        new("ja", "Japanese", TextScript.Han, HanVariant.Japanese),
        new("ko", "Korean", TextScript.Hangul, HanVariant.Korean),
        new("hi", "Hindi", TextScript.Devanagari),
    ];

    /// <summary>The languages none of whose families is installed, in the order of <see cref="Languages"/>.</summary>
    public static List<Language> Missing(Func<string, bool> installed, FontPlatform platform)
    {
        var known = new Dictionary<string, bool>(StringComparer.OrdinalIgnoreCase);
        bool Has(string family) => known.TryGetValue(family, out var has) ? has : known[family] = installed(family);
        return Languages.Where(l => l.Chosen(platform, Has) == null).ToList();
    }

    /// <summary>One line naming the missing families and the languages that fall back; null when every language has its font.</summary>
    public static string? Report(Func<string, bool> installed, FontPlatform platform)
    {
        var missing = Missing(installed, platform);
        if (missing.Count == 0) return null;
        var languages = string.Join(", ", missing.Select(l => $"{l.Name} ({l.Code})"));
        if (platform == FontPlatform.Linux)
            return $"Noto fonts missing ({string.Join(", ", missing.Select(l => l.Families(platform)[0]).Distinct())}): {languages} will fall back to other fonts, " +
                   "which may lack letters; the packages fonts-noto-core and fonts-noto-cjk bring them";
        // Elsewhere the system's own family is the one to name: Noto is only preferred where present.
        var families = missing.Select(l => l.Families(platform).First(f => !f.StartsWith("Noto ", StringComparison.Ordinal))).Distinct();
        string source = platform == FontPlatform.Windows ? "adding the language in the Windows settings brings them" : "macOS brings them with the system";
        return $"Fonts missing ({string.Join(", ", families)}): {languages} will fall back to other fonts, which may lack letters; {source}";
    }

    /// <summary>
    /// A test of whether the system has a family, by name in the font manager's list of families: no
    /// font file is opened, so the languages not in use cost no memory. (Asking for a typeface instead
    /// would open and read the big CJK collections for nothing.)
    /// </summary>
    public static Func<string, bool> InstalledFamilies()
    {
        var names = new HashSet<string>(SKFontManager.Default.FontFamilies, StringComparer.OrdinalIgnoreCase);
        return names.Contains;
    }

    /// <summary>Looks the fonts up off the main thread (the first font-manager query reads the system's font list) and logs the line if there is one.</summary>
    public static Task CheckInBackground() => Task.Run(() =>
    {
        try
        {
            // Installing the fonts is something a user can do about it: it is said where they see it.
            if (Report(InstalledFamilies(), FontChoice.Current) is string line) Log.Notice(line);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Info($"The installed fonts could not be checked ({ex.Message})");
        }
    });
}
