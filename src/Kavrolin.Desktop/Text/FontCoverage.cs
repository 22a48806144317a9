using Kavrolin.Engine.Core;
using SkiaSharp;

namespace Kavrolin.Desktop.Text;

/// <summary>
/// Which interface languages have their Noto family on this system. The labels still show without it
/// (the font manager finds some face per character), but in another style and perhaps with gaps, so
/// the start-up says once which languages fall back and which packages bring the fonts.
/// </summary>
public static class FontCoverage
{
    public readonly record struct Language(string Code, string Name, string[] Families);

    static readonly string[] Latin = [SkiaTextRasterizer.DefaultFamily];

    /// <summary>The sixteen interface languages and the families that draw them (any one of them will do).</summary>
    public static readonly IReadOnlyList<Language> Languages =
    [
        new("en_us", "English (US)", Latin),
        new("en_uk", "English (UK)", Latin),
        new("ru", "Russian", Latin),
        new("it", "Italian", Latin),
        new("de", "German", Latin),
        new("es", "Spanish", Latin),
        new("zh_s", "Chinese (Simplified)", ["Noto Sans CJK SC"]),
        new("zh_t", "Chinese (Traditional)", ["Noto Sans CJK TC"]),
        new("fr", "French", Latin),
        new("ar", "Arabic", SkiaTextRasterizer.ArabicFamilies),
        new("in", "Indonesian", Latin),
        new("pt", "Portuguese", Latin),
        new("tr", "Turkish", Latin),
        new("ja", "Japanese", ["Noto Sans CJK JP"]),
        new("ko", "Korean", ["Noto Sans CJK KR"]),
        new("hi", "Hindi", SkiaTextRasterizer.DevanagariFamilies),
    ];

    /// <summary>The languages none of whose families is installed, in the order of <see cref="Languages"/>.</summary>
    public static List<Language> Missing(Func<string, bool> installed)
    {
        var known = new Dictionary<string, bool>(StringComparer.OrdinalIgnoreCase);
        bool Has(string family) => known.TryGetValue(family, out var has) ? has : known[family] = installed(family);
        return Languages.Where(l => !l.Families.Any(Has)).ToList();
    }

    /// <summary>One line naming the missing families and the languages that fall back; null when every language has its font.</summary>
    public static string? Report(Func<string, bool> installed)
    {
        var missing = Missing(installed);
        if (missing.Count == 0) return null;
        var families = missing.Select(l => l.Families[0]).Distinct().ToList();
        var languages = missing.Select(l => $"{l.Name} ({l.Code})");
        return $"Noto fonts missing ({string.Join(", ", families)}): {string.Join(", ", languages)} will fall back to other fonts, " +
               "which may lack letters; the packages fonts-noto-core and fonts-noto-cjk bring them";
    }

    /// <summary>True when the system really has the family (the font manager otherwise hands back a substitute).</summary>
    public static bool Installed(string family)
    {
        // Not disposed: the font manager may hand out the same typeface object the text rasteriser holds.
        var found = SKFontManager.Default.MatchFamily(family);
        return found != null && string.Equals(found.FamilyName, family, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Looks the fonts up off the main thread (the first font-manager query reads the system's font list) and logs the line if there is one.</summary>
    public static Task CheckInBackground() => Task.Run(() =>
    {
        try
        {
            if (Report(Installed) is string line) Log.Info(line);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Info($"The installed fonts could not be checked ({ex.Message})");
        }
    });
}
