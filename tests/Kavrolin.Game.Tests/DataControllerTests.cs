/*
 * Checks what the DataController loads, corrects and stores: volumes, level, language, scene
 * progress, the count for the rate dialog, the texts and the game data. Started runs the first
 * frames of a host and hands back its controller. To act out a restart, a test opens two hosts one
 * after the other on the same FakePlatform and preferences file, so what the first saved is what
 * the second reads. Tests of bad input write their files before making the host, since loading
 * happens as it starts.
 */
using System.Text.Json;
using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Platform;
using Kavrolin.Engine.Text;

namespace Kavrolin.Game.Tests;

public class DataControllerTests
{
    /// <summary>
    /// The frames must run before the lookup, so that start-up has loaded the settings and texts.
    /// The service comes from World.Current, so call this right after making the host.
    /// </summary>
    static DataController Started(GameHost g)
    {
        g.Host.RunFrames(3);
        return World.Current.GetService<DataController>()!;
    }

    [Fact]
    public void The_first_run_seeds_every_key_and_logs_the_twelve_scenes_in_order()
    {
        using var g = new GameHost();
        var dc = Started(g);
        var p = g.Host.Prefs;
        Assert.Equal((1f, 1f, "easy", 0, 0), (p.GetFloat("bgMusic"), p.GetFloat("soundEffects"), p.GetString("level"), p.GetInt("isShownRateScreen"), p.GetInt("FinishPuzzleCount")));
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.All(DataController.PuzzleScenes, s => Assert.Equal(0, p.GetInt(s + "-recentlyFinish", -1)));
        // Comparing the sequences checks the order of the scenes as well as that each is logged
        // once.
        Assert.Equal(DataController.PuzzleScenes.Select(s => "setSceneDefaults " + s + "-recentlyFinish"),
            g.Host.LogLines.Where(l => l.StartsWith("setSceneDefaults ")));
        Assert.Equal((1f, 1f), (dc.Settings.Music.Value, dc.Settings.Effects.Value));
        // The menu music's channel has to take over the volume setting, not just the store.
        Assert.Equal(1f, SceneObject.Find("SoundManager/bg_menu_audio_source")!.GetComponent<AudioChannel>()!.volume);
        Assert.NotNull(dc.Board.gamingData);
        Assert.True(File.Exists(g.PrefsFile)); // the scene defaults ask for a write
        Assert.Equal(16, dc.Texts.languagesNativeNames.Count);
        Assert.Equal(ArabicShaper.Shape("العربية"), dc.Texts.languagesNativeNames["ar"]);
        Assert.Equal("Pусский", dc.Texts.languagesNativeNames["ru"]);
    }

    [Fact]
    public void A_setting_tells_its_followers_at_once_and_the_store_only_when_asked_and_only_a_change()
    {
        var store = new Kavrolin.Engine.Storage.PreferencesStore(null);
        var music = new VolumeSetting("bgMusic");
        music.Load(store);
        store.Save();
        var heard = new List<float>();
        // Bind calls the follower at once with the current value, which is the 1 that comes first
        // in the list below.
        var binding = music.Bind(heard.Add);
        music.Set(0.5f);
        // The same value again is no change, so it must not be heard a second time.
        music.Set(0.5f);
        Assert.Equal([1f, 0.5f], heard);
        Assert.Equal(1f, store.GetFloat("bgMusic"));        // not stored while the slider moves
        Assert.True(music.Store(store));
        Assert.Equal(0.5f, store.GetFloat("bgMusic"));
        Assert.False(music.Store(store));                   // nothing new to write
        binding.Dispose();
        // Set after the binding is disposed: the value changes but the follower isn't called, so
        // the list stays at 2.
        music.Set(0f);
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public void Progress_ages_across_restarts_and_second_finishes()
    {
        var platform = new FakePlatform();
        var prefs = Path.Combine(platform.PersistentDataPath, "prefs.json");
        // The first host is disposed at the end of its block, before the second opens the same
        // preferences file.
        using (var g = new GameHost(platform: platform, prefsFile: prefs))
        {
            var dc = Started(g);
            dc.MarkSceneFinished("Bridge");
            // 1 stands for a fresh finish and 2 for one already ticked on the map.
            Assert.Equal(1, dc.ProgressOf("Bridge"));
            Assert.Contains("SetSceneFinish Bridge-recentlyFinish :1", g.Host.LogLines);
            dc.MarkSceneFinished("Winch");
            // Finishing the scene again moves it from 1 to 2 without a restart.
            dc.MarkSceneFinished("Winch");
            Assert.Equal(2, dc.ProgressOf("Winch"));
            g.Host.Prefs.SetInt("Box-recentlyFinish", 7);
            // Saved by hand, because the value was put into the store directly and the next host
            // reads the file.
            g.Host.Prefs.Save();
        }
        using (var g = new GameHost(platform: platform, prefsFile: prefs))
        {
            // Starting up ages Bridge from 1 to 2, while Winch stays at 2 and the untouched Park
            // at 0.
            var dc = Started(g);
            // 7 is no progress state: it is read as finished and ticked.
            Assert.Equal((2, 2, 2, 0), (dc.ProgressOf("Bridge"), dc.ProgressOf("Winch"), dc.ProgressOf("Box"), dc.ProgressOf("Park")));
            // The keys are all there from the first run, so none is seeded again.
            Assert.DoesNotContain(g.Host.LogLines, l => l.StartsWith("setSceneDefaults "));
            dc.MarkSceneFinished("Box");
            // 2 is the last state, and another finish leaves it there.
            Assert.Equal(2, dc.ProgressOf("Box"));
        }
    }

    [Fact]
    public void The_tenth_puzzle_makes_the_rate_dialog_due_and_once_shown_the_count_is_left_alone()
    {
        var platform = new FakePlatform();
        var prefs = Path.Combine(platform.PersistentDataPath, "prefs.json");
        using (var g = new GameHost(platform: platform, prefsFile: prefs))
        {
            var dc = Started(g);
            // Nine stay below the limit, and the tenth call makes the dialog due.
            for (int i = 0; i < 9; i++) dc.RatePrompt.IncreaseFinishPuzzleCount();
            Assert.False(dc.RatePrompt.ShowRateScreenRightNow);
            dc.RatePrompt.IncreaseFinishPuzzleCount();
            Assert.True(dc.RatePrompt.ShowRateScreenRightNow);
            // With the flag lowered by hand but the dialog not marked as shown, the next call
            // raises it again and the count stays at 10.
            dc.RatePrompt.ShowRateScreenRightNow = false;
            dc.RatePrompt.IncreaseFinishPuzzleCount();
            Assert.Equal((10, true, 10), (dc.RatePrompt.puzzleFinishCount, dc.RatePrompt.ShowRateScreenRightNow, g.Host.Prefs.GetInt("FinishPuzzleCount")));
            dc.RatePrompt.SetShowRateScreenValues();
            Assert.True(dc.RatePrompt.isShownRateScreenBefore);
        }
        using (var g = new GameHost(platform: platform, prefsFile: prefs))
        {
            var dc = Started(g);
            Assert.True(dc.RatePrompt.isShownRateScreenBefore);
            // Once the dialog has been shown, the stored 10 is neither loaded nor overwritten, so
            // memory says 0 and the store still 10.
            Assert.Equal(0, dc.RatePrompt.puzzleFinishCount);
            Assert.Equal(10, g.Host.Prefs.GetInt("FinishPuzzleCount"));
            dc.ToggleBoardLevel();
            Assert.Equal("hard", dc.Settings.BoardLevel.Value);
            dc.ToggleBoardLevel();
            // Two switches lead back to easy, and the store must have followed the setting.
            Assert.Equal(("easy", "easy"), (dc.Settings.BoardLevel.Value, g.Host.Prefs.GetString("level")));
        }
    }

    /// <summary>
    /// Chinese is split by script or region, Indonesian has the code in, and a language the game
    /// lacks, or an empty one, gives en_us.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "de")]
    [InlineData("nl-NL", "en_us")]
    [InlineData("zh-CN", "zh_s")]
    [InlineData("zh-Hant-TW", "zh_t")]
    [InlineData("zh-HK", "zh_t")]
    [InlineData("id-ID", "in")]
    [InlineData("pt-BR", "pt")]
    [InlineData("ar-EG", "ar")]
    [InlineData("en-GB", "en_us")]
    [InlineData("hi-IN", "en_us")]
    [InlineData("", "en_us")]
    public void The_language_comes_from_the_system_once(string culture, string code)
    {
        var platform = new FakePlatform { SystemLanguage = culture };
        var prefs = Path.Combine(platform.PersistentDataPath, "prefs.json");
        using (var g = new GameHost(platform: platform, prefsFile: prefs))
        {
            var dc = Started(g);
            // The choice is stored on the first run, which is what makes it hold later.
            Assert.Equal((code, code), (dc.Settings.Language.Value, g.Host.Prefs.GetString("language")));
            // Shows that the chosen code also has a text file that loads, not just a name.
            Assert.NotEqual(InterfaceTexts.MissingText, dc.Texts.GetLocalizedValue(LocalizationKeys.All[0]));
            g.Host.Prefs.Save();
        }
        // The system now says Turkish, but the stored code must win over it.
        platform.SystemLanguage = "tr-TR";
        using (var g = new GameHost(platform: platform, prefsFile: prefs))
            Assert.Equal(code, Started(g).Settings.Language.Value);
    }

    [Fact]
    public void Arabic_texts_are_shaped_as_they_load_and_other_languages_are_taken_as_they_are()
    {
        var ar = new FakePlatform { SystemLanguage = "ar" };
        using (var g = new GameHost(platform: ar))
        {
            var dc = Started(g);
            var raw = RawText("ar", LocalizationKeys.All[1]);
            Assert.Equal(ArabicShaper.Shape(raw), dc.Texts.GetLocalizedValue(LocalizationKeys.All[1]));
            // Without this the test would also pass if shaping changed nothing in the chosen text.
            Assert.NotEqual(raw, dc.Texts.GetLocalizedValue(LocalizationKeys.All[1]));
        }
        using (var g = new GameHost(platform: new FakePlatform { SystemLanguage = "de" }))
        {
            var dc = Started(g);
            Assert.Equal(RawText("de", LocalizationKeys.All[1]), dc.Texts.GetLocalizedValue(LocalizationKeys.All[1]));
            // An unknown key gives the MissingText marker and does not throw.
            Assert.Equal(InterfaceTexts.MissingText, dc.Texts.GetLocalizedValue("noSuchKey"));
        }
    }

    /// <summary>
    /// Reads the text straight from the language file, past the game's own loading, to have
    /// something to compare with. Single throws if the key is missing or there twice.
    /// </summary>
    static string RawText(string code, string key)
    {
        var data = GameJson.Parse<LocalizationData>(File.ReadAllText(Path.Combine(GameHost.RealAssets, "Config", "languages", $"locdata_{code}.json")))!;
        return data.items.Single(i => i.key == key).value;
    }

    [Fact]
    public void Quitting_writes_the_game_data_in_the_plain_format()
    {
        using var g = new GameHost();
        var dc = Started(g);
        g.World.Quit();
        var path = Path.Combine(g.Platform.PersistentDataPath, "data.json");
        var text = File.ReadAllText(path);
        Assert.StartsWith("{\"version\":", text);
        // No line breaks and no space after a colon: the file is compact JSON.
        Assert.DoesNotContain("\n", text);
        Assert.DoesNotContain(": ", text);
        // Reading the text and writing it again must give the same characters, so nothing is lost
        // or reordered on the way.
        Assert.Equal(text, GameJson.Write(GameJson.Parse<GamingData>(text)!));
        Assert.Contains(g.Host.LogLines, l => l == path);
        Assert.True(g.Platform.QuitCalled);
        Assert.Null(dc.Board.GetShapeByName("no such picture"));
    }

    [Fact]
    public void Temporary_files_of_interrupted_game_data_saves_are_removed_at_start_up()
    {
        var platform = new FakePlatform();
        // The files are written before the host exists, so the folder has to be made here.
        Directory.CreateDirectory(platform.PersistentDataPath);
        string[] leftovers = [".data.json.4711.tmp", ".data.json.0123456789abcdef.tmp"];
        // JSON cut off in the middle, as a save that was broken off would leave it.
        foreach (var name in leftovers) File.WriteAllText(Path.Combine(platform.PersistentDataPath, name), "{\"shapes\":");
        using var g = new GameHost(platform: platform);
        Started(g);
        Assert.Empty(Directory.GetFiles(platform.PersistentDataPath, ".data.json.*"));
        // One line for each file, naming the file without its folder.
        foreach (var name in leftovers)
            Assert.Single(g.Host.LogLines, l => l == "Removed the temporary file of an interrupted save: " + name);
    }

    [Fact]
    public void Stored_values_out_of_range_are_corrected_and_the_rest_of_the_progress_is_kept()
    {
        var platform = new FakePlatform { SystemLanguage = "tr-TR" };
        Directory.CreateDirectory(platform.PersistentDataPath);
        var prefs = Path.Combine(platform.PersistentDataPath, "prefs.json");
        var longCode = new string('x', 5000);
        // With three dollar signs only triple braces insert a value, so the braces of the JSON can
        // stand as they are.
        File.WriteAllText(prefs, $$$"""
            {"int": {"Box-recentlyFinish": -9, "Park-recentlyFinish": 9, "Bridge-recentlyFinish": 2, "Winch-recentlyFinish": "two", "FinishPuzzleCount": -4, "isShownRateScreen": 0},
             "float": {"bgMusic": 7.5, "soundEffects": -1},
             "string": {"language": "{{{longCode}}}"}}
            """);
        using var g = new GameHost(platform: platform, prefsFile: prefs);
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Menu", 7));
        var dc = World.Current.GetService<DataController>()!;
        // The volumes are brought to the nearest end of 0 to 1: 7.5 becomes 1 and -1 becomes 0.
        Assert.Equal((1f, 0f), (dc.Settings.Music.Value, dc.Settings.Effects.Value));
        // Progress is held to 0 to 2 in the same way, so -9 becomes 0 and the 9 below becomes 2.
        Assert.Equal(0, g.Host.Prefs.GetInt("Box-recentlyFinish"));
        Assert.Equal(2, g.Host.Prefs.GetInt("Park-recentlyFinish"));
        Assert.Equal(2, g.Host.Prefs.GetInt("Bridge-recentlyFinish"));   // the good progress is kept
        Assert.Equal(0, g.Host.Prefs.GetInt("Winch-recentlyFinish"));    // dropped, then seeded again
        Assert.Equal(0, dc.RatePrompt.puzzleFinishCount);
        // An unknown code gives way to the system's language, and the line below checks that the
        // correction is stored too.
        Assert.Equal("tr", dc.Settings.Language.Value);
        Assert.Equal("tr", g.Host.Prefs.GetString("language"));
        Assert.Single(g.Host.LogLines, l => l.Contains("is not one of the game's languages"));
        // The stored code has 5000 characters, so a line that quoted it whole would be far over
        // 300.
        Assert.All(g.Host.LogLines, l => Assert.True(l.Length < 300, "a log line carries the whole stored code"));
    }

    /// <summary>
    /// One value for each way to spoil an input: the preferences, the game data or the German
    /// texts. A new value needs a case in the switch and a row with the text to be logged.
    /// </summary>
    public enum Damage { PrefsGarbage, ConfigMissing, ConfigMalformed, LocdataMissing, LocdataMalformed, LocdataRepeatedKey, LocdataItemsNull, LanguageWalksOut }

    [Theory]
    [InlineData(Damage.PrefsGarbage, "damaged")]
    [InlineData(Damage.ConfigMissing, "Game data missing or unreadable")]
    [InlineData(Damage.ConfigMalformed, "Game data 'Config/configdata' cannot be read")]
    [InlineData(Damage.LocdataMissing, "Resource not found: text 'Config/languages/locdata_de'")]
    [InlineData(Damage.LocdataMalformed, "Localization file 'Config/languages/locdata_de' cannot be read")]
    [InlineData(Damage.LocdataRepeatedKey, "repeats the key")]
    [InlineData(Damage.LocdataItemsNull, "Localization file 'Config/languages/locdata_de' cannot be read: it has no list of items")]
    [InlineData(Damage.LanguageWalksOut, "Stored language '../../../../configdata' is not one of the game's languages; using 'de'")]
    public void Bad_input_is_logged_defaults_are_used_and_the_menu_still_opens(Damage damage, string logged)
    {
        // The test deletes and overwrites game files, so it works in a scratch folder, which it
        // removes at the end.
        var assets = GameHost.ScratchAssets();
        var platform = new FakePlatform { SystemLanguage = "de-DE" };
        Directory.CreateDirectory(platform.PersistentDataPath);
        var prefs = Path.Combine(platform.PersistentDataPath, "prefs.json");
        var config = Path.Combine(assets, "Config", "configdata.json");
        var de = Path.Combine(assets, "Config", "languages", "locdata_de.json");
        switch (damage)
        {
            case Damage.PrefsGarbage: File.WriteAllText(prefs, "{\"int\": [oops"); break;
            // The language becomes part of a file name, so a code with ../ in it must be turned
            // down and not used as a path.
            case Damage.LanguageWalksOut: File.WriteAllText(prefs, "{\"string\": {\"language\": \"../../../../configdata\"}}"); break;
            case Damage.ConfigMissing: File.Delete(config); break;
            case Damage.ConfigMalformed: File.WriteAllText(config, "{\"version\": 1, \"shapes\": [ {\"Name\": "); break;
            case Damage.LocdataMissing: File.Delete(de); break;
            case Damage.LocdataMalformed: File.WriteAllText(de, "{ items: nope }"); break;
            case Damage.LocdataItemsNull: File.WriteAllText(de, "{\"items\": null}"); break;
            case Damage.LocdataRepeatedKey:
                var data = GameJson.Parse<LocalizationData>(File.ReadAllText(de))!;
                // Adds the first key again at the end with another text, to see which of the two
                // is kept.
                data.items = [.. data.items, new LocalizationItem { key = data.items[0].key, value = "zweiter Text" }];
                File.WriteAllText(de, JsonSerializer.Serialize(data, GameJson.Options));
                break;
        }
        using var g = new GameHost(assets: assets, platform: platform, prefsFile: prefs);
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Menu", 7));
        // Exactly one line may carry the message, so a problem reported twice fails as well.
        Assert.Single(g.Host.LogLines, l => l.Contains(logged));
        var dc = World.Current.GetService<DataController>()!;
        Assert.NotNull(dc.Board.gamingData);
        // Holds for the missing and malformed German files too, so a text must be found even when
        // the chosen language can't be loaded.
        Assert.NotEqual(InterfaceTexts.MissingText, dc.Texts.GetLocalizedValue(LocalizationKeys.All[0]));
        // For a repeated key the first text stays and the later one is ignored.
        if (damage == Damage.LocdataRepeatedKey)
            Assert.NotEqual("zweiter Text", dc.Texts.GetLocalizedValue(GameJson.Parse<LocalizationData>(File.ReadAllText(de))!.items[0].key));
        Directory.Delete(assets, true);
    }
}
