/*
 * Reads the localization JSON files from the nearest assets folder above the test binaries and
 * checks their layout, keys and texts. LanguagesFolder finds the folder, FileOf and Parse turn a
 * language code into a document, and Items, Table and UINames draw the texts out of it for the
 * tests. Most tests are theories fed with codes from Codes, so one failing language is reported by
 * itself. The tests change nothing and read the files afresh, so they can run in any order.
 */
using System.Reflection;
using System.Text.Json;
using System.Text;

namespace Kavrolin.Game.Tests;

/// <summary>
/// Checks the shipped localization files: one per interface language, each holding exactly the
/// label keys of <see cref="LocalizationKeys"/> with a real text in its own language.
/// </summary>
public class LocalizationFilesTests
{
    /// <summary>
    /// Each code is the middle of a file name: "tr" stands for locdata_tr.json. A language added
    /// here is picked up by the general theories, but its script has to be listed separately at
    /// Texts_AreWrittenInTheLanguagesOwnScript.
    /// </summary>
    private static readonly string[] Codes =
    [
        "en_us", "en_uk", "ru", "it", "de", "es", "zh_s", "zh_t",
        "fr", "ar", "in", "pt", "tr", "ja", "ko", "hi",
    ];

    // The picture categories of the shape board, in the game data's order: the chooser shows a plate
    // with its name for each.
    private static readonly string[] Categories =
    [
        "fruits", "vegetables", "breakfast", "desserts", "drinks", "foods", "fruits2", "vegetables2",
    ];

    /// <summary>
    /// MemberData finds this by name, so it has to stay public and static. It gives one row per
    /// code, 16 in all.
    /// </summary>
    public static TheoryData<string> AllCodes => new(Codes);

    /// <summary>
    /// The 14 codes left once both English files are taken out, as those may share their texts.
    /// </summary>
    public static TheoryData<string> TranslatedCodes =>
        new(Codes.Where(c => c is not ("en_us" or "en_uk")));

    /// <summary>
    /// Climbs from the test output directory until a parent holds a folder named assets. The
    /// nearest one wins, and whether Config/languages exists in it is left to the file reads to
    /// find out.
    /// </summary>
    private static string LanguagesFolder()
    {
        // Parent is null at the root of the drive, which ends the climb and leads to the exception
        // below.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var assets = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(assets))
                return Path.Combine(assets, "Config", "languages");
        }
        throw new DirectoryNotFoundException("No folder named assets above " + AppContext.BaseDirectory);
    }

    private static string FileOf(string code) => Path.Combine(LanguagesFolder(), "locdata_" + code + ".json");

    /// <summary>
    /// The caller must dispose the document. ReadAllText drops a byte order mark without complaint,
    /// so the test for one has to read the raw bytes itself.
    /// </summary>
    private static JsonDocument Parse(string code) => JsonDocument.Parse(File.ReadAllText(FileOf(code)));

    /// <summary>The items of a file as (key, value) pairs in file order.</summary>
    private static List<(string Key, string Value)> Items(string code)
    {
        using var doc = Parse(code);
        var items = new List<(string, string)>();
        foreach (var item in doc.RootElement.GetProperty("items").EnumerateArray())
        {
            Assert.Equal(JsonValueKind.Object, item.ValueKind);
            // Compares names and order, so an item with value before key, or with a third member,
            // fails every test that reads the file through here.
            Assert.Equal(["key", "value"], item.EnumerateObject().Select(p => p.Name).ToArray());
            var key = item.GetProperty("key");
            var value = item.GetProperty("value");
            Assert.Equal(JsonValueKind.String, key.ValueKind);
            Assert.Equal(JsonValueKind.String, value.ValueKind);
            // GetString makes strings of their own, so the list stays usable after the document is
            // disposed.
            items.Add((key.GetString()!, value.GetString()!));
        }
        return items;
    }

    /// <summary>
    /// ToDictionary throws on a repeated key. A test that wants to name the repeated keys has to
    /// work from Items instead.
    /// </summary>
    private static Dictionary<string, string> Table(string code) => Items(code).ToDictionary(i => i.Key, i => i.Value);

    /// <summary>
    /// Flattens the UINames of the categories into one list in file order. ToList must run before
    /// the return, since a lazy query would read the document after its disposal.
    /// </summary>
    private static List<string> UINames(string code)
    {
        using var doc = Parse(code);
        return doc.RootElement.GetProperty("categoriesForUINames").EnumerateArray()
            .SelectMany(c => c.GetProperty("UINames").EnumerateArray().Select(n => n.GetString()!))
            .ToList();
    }

    [Fact]
    public void KeyList_HoldsEveryConstantOnceAndNothingElse()
    {
        // IsLiteral is true for const fields only, so a static readonly field of the class, even a
        // string, is not taken for a key.
        var constants = typeof(LocalizationKeys)
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToList();

        Assert.NotEmpty(LocalizationKeys.All);
        Assert.Equal(LocalizationKeys.All.Count, LocalizationKeys.All.Distinct(StringComparer.Ordinal).Count());
        // Sorting both sides makes their order irrelevant: a constant left out of All fails here,
        // and so does an entry of All without a constant.
        Assert.Equal(constants.Order(StringComparer.Ordinal), LocalizationKeys.All.Order(StringComparer.Ordinal));
        Assert.All(LocalizationKeys.All, k => Assert.Matches("^[a-z][A-Za-z]*$", k));
    }

    [Theory]
    [MemberData(nameof(AllCodes))]
    public void File_IsStrictUtf8JsonWithRootMembersInOrder(string code)
    {
        var path = FileOf(code);
        Assert.True(File.Exists(path), "missing " + Path.GetFileName(path));

        var bytes = File.ReadAllBytes(path);
        // The length test comes first so that a file shorter than three bytes does not fail with
        // an index error.
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF, "file starts with a BOM");
        // With throwOnInvalidBytes a broken byte sequence throws here; by default the decoder
        // would quietly put a replacement character in its place.
        var text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(bytes);
        // Looks for a backslash followed by u: letters have to stand in the file as themselves,
        // not as JSON escapes.
        Assert.DoesNotContain("\\u", text);

        using var doc = JsonDocument.Parse(text);
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        Assert.Equal(["categoriesForUINames", "items"], doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.Equal(JsonValueKind.Array, doc.RootElement.GetProperty("categoriesForUINames").ValueKind);
        Assert.Equal(JsonValueKind.Array, doc.RootElement.GetProperty("items").ValueKind);
    }

    [Theory]
    [MemberData(nameof(AllCodes))]
    public void File_HasEveryKeyExactlyOnceWithAText(string code)
    {
        var items = Items(code);
        var keys = items.Select(i => i.Key).ToList();

        // Except works on sets and cannot see repeats. With the keys a, a, b against a, b both
        // differences below are empty, and only this grouping reports a.
        var repeated = keys.GroupBy(k => k, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key);
        Assert.Empty(repeated);
        Assert.Empty(LocalizationKeys.All.Except(keys, StringComparer.Ordinal));
        Assert.Empty(keys.Except(LocalizationKeys.All, StringComparer.Ordinal));
        Assert.All(items, i =>
        {
            Assert.False(string.IsNullOrWhiteSpace(i.Value), i.Key + " is empty");
            Assert.Equal(i.Value.Trim(), i.Value);
        });
    }

    [Theory]
    [MemberData(nameof(AllCodes))]
    public void File_NamesEveryShapeBoardCategory(string code)
    {
        using var doc = Parse(code);
        var entries = doc.RootElement.GetProperty("categoriesForUINames").EnumerateArray().ToList();

        // The order counts too: the same eight names in another sequence fail.
        Assert.Equal(Categories, entries.Select(e => e.GetProperty("CategoryName").GetString()).ToArray());
        Assert.All(entries, e =>
        {
            Assert.Equal(["CategoryName", "UINames"], e.EnumerateObject().Select(p => p.Name).ToArray());
            var names = e.GetProperty("UINames").EnumerateArray().Select(n => n.GetString()).ToList();
            Assert.NotEmpty(names);
            Assert.All(names, n => Assert.False(string.IsNullOrWhiteSpace(n)));
        });
        // No two plates of the chooser read the same.
        var first = entries.Select(e => e.GetProperty("UINames")[0].GetString()).ToList();
        Assert.Equal(first.Count, first.Distinct().Count());
    }

    /// <summary>
    /// Tests one UTF-16 unit against the script's ranges; "and" binds tighter than "or", so a
    /// two-part case means either range. For example U+0416 lies within U+0400 to U+04FF and counts
    /// as Cyrillic. An unknown script name throws, so a mistyped row cannot pass.
    /// </summary>
    private static bool IsOfScript(char c, string script) => script switch
    {
        "Cyrillic" => c is >= '\u0400' and <= '\u04FF',
        "Arabic" => c is >= '\u0620' and <= '\u064A' or >= '\u0671' and <= '\u06D3',
        "Devanagari" => c is >= '\u0900' and <= '\u097F',
        "Hangul" => c is >= '\uAC00' and <= '\uD7A3' or >= '\u1100' and <= '\u11FF',
        "Han" => c is >= '\u4E00' and <= '\u9FFF',
        "KanaOrKanji" => c is >= '\u3040' and <= '\u30FF' or >= '\u4E00' and <= '\u9FFF',
        _ => throw new ArgumentOutOfRangeException(nameof(script), script, null),
    };

    [Theory]
    [InlineData("ru", "Cyrillic")]
    [InlineData("ar", "Arabic")]
    [InlineData("hi", "Devanagari")]
    [InlineData("ko", "Hangul")]
    [InlineData("ja", "KanaOrKanji")]
    [InlineData("zh_s", "Han")]
    [InlineData("zh_t", "Han")]
    public void Texts_AreWrittenInTheLanguagesOwnScript(string code, string script)
    {
        var texts = Items(code).Select(i => i.Value).Concat(UINames(code)).ToList();

        Assert.All(texts, t =>
        {
            // One letter of the script is enough, which leaves room for digits and punctuation;
            // the next check then rules out any letter from A to Z in either case.
            Assert.True(t.Any(c => IsOfScript(c, script)), $"\"{t}\" has no {script} letter");
            Assert.False(t.Any(char.IsAsciiLetter), $"\"{t}\" holds Latin letters");
        });
    }

    [Fact]
    public void Arabic_IsStoredUnshapedInLogicalOrder()
    {
        // The loader shapes Arabic itself; presentation forms or a reversed string here would
        // come out shaped twice or backwards.
        var texts = Items("ar").Select(i => i.Value).Concat(UINames("ar")).ToList();

        Assert.All(texts, t =>
        {
            Assert.DoesNotContain(t, c => c is >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF');
            Assert.DoesNotContain(t, c => c is '\u200E' or '\u200F' or >= '\u202A' and <= '\u202E');
            // In logical order the first character read is the first one stored, so a reversed
            // sentence would start with its closing mark and fail.
            Assert.True(IsOfScript(t[0], "Arabic"), $"\"{t}\" does not start with a letter");
        });
        Assert.EndsWith("!", Table("ar")[LocalizationKeys.RateText]);
    }

    [Theory]
    [InlineData(LocalizationKeys.SettingsTitle, "设", "設")]
    [InlineData(LocalizationKeys.Music, "乐", "樂")]
    [InlineData(LocalizationKeys.Language, "语", "語")]
    [InlineData(LocalizationKeys.RateTitle, "评", "評")]
    [InlineData(LocalizationKeys.RateText, "欢", "歡")]
    [InlineData(LocalizationKeys.GameTitle, "罗", "羅")]
    public void Chinese_SimplifiedAndTraditionalUseTheirOwnForms(string key, string simplified, string traditional)
    {
        // Each file must hold its own form and lack the other's, so swapped files fail as surely
        // as one copied over the other.
        var zhS = Table("zh_s")[key];
        var zhT = Table("zh_t")[key];

        Assert.Contains(simplified, zhS);
        Assert.DoesNotContain(traditional, zhS);
        Assert.Contains(traditional, zhT);
        Assert.DoesNotContain(simplified, zhT);
    }

    [Theory]
    [MemberData(nameof(TranslatedCodes))]
    public void Texts_AreTranslatedRatherThanCopiedFromEnglish(string code)
    {
        var english = Table("en_us");
        // The game title may stay the same in any language. Any other text equal to the American
        // English one under the same key is listed by its key.
        var copied = Table(code)
            .Where(kv => kv.Key != LocalizationKeys.GameTitle && kv.Value == english[kv.Key])
            .Select(kv => kv.Key);

        Assert.Empty(copied);
    }

    [Theory]
    [InlineData("en_us")]
    [InlineData("en_uk")]
    public void English_TitleNamesTheGameAndRateTextFitsTheDialog(string code)
    {
        var table = Table(code);

        Assert.Contains("Kavrolin", table[LocalizationKeys.GameTitle]);
        Assert.InRange(table[LocalizationKeys.RateText].Length, 1, 120);
    }

    [Fact]
    public void BritishEnglish_AvoidsAmericanSpellings()
    {
        // Cuts the texts into lower-case words, so "Colors!" becomes "colors" and is caught. Only
        // whole words are compared.
        var words = Items("en_uk").Select(i => i.Value).Concat(UINames("en_uk"))
            .SelectMany(t => t.Split(' ', ',', '.', ':', '!', '?', '-'))
            .Select(w => w.ToLowerInvariant());
        string[] american = ["color", "colors", "favorite", "favor", "center", "behavior", "gray"];

        Assert.Empty(words.Intersect(american));
    }
}
