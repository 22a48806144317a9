using System.Text.Json.Nodes;
using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Platform;

namespace Kavrolin.Game.Tests;

/// <summary>
/// The player's files as earlier builds of the game wrote them (a German system; two puzzles finished, one
/// of them twice; the board on hard; the music turned down and the effects off) must load unchanged
/// and be written back in the same keys and format.
/// </summary>
public class StoredFilesTests
{
    const string EarlierPrefs = """
        {
          "int": {
            "AnimalHouse-recentlyFinish": 0,
            "ArabaYukleme-recentlyFinish": 0,
            "Birds-recentlyFinish": 0,
            "Box-recentlyFinish": 0,
            "Bridge-recentlyFinish": 1,
            "Clothes-recentlyFinish": 0,
            "FinishPuzzleCount": 2,
            "Garden-recentlyFinish": 0,
            "Meals-recentlyFinish": 0,
            "Mixer-recentlyFinish": 0,
            "Park-recentlyFinish": 0,
            "WC-recentlyFinish": 0,
            "Winch-recentlyFinish": 2,
            "isShownRateScreen": 0
          },
          "float": {
            "bgMusic": 0.25,
            "soundEffects": 0
          },
          "string": {
            "language": "de",
            "level": "hard"
          }
        }
        """;

    const string EarlierData = """{"version":1,"shapes":[{"Name":"grape","Category":"fruits","shapePieces":[{"StartX":5.7,"StartY":-2.25,"DestX":-1.2,"DestY":0.2},{"StartX":-6.3,"StartY":-1,"DestX":1.2,"DestY":0.2},{"StartX":6.3,"StartY":0.25,"DestX":0,"DestY":-1},{"StartX":-6.3,"StartY":-3.5,"DestX":-1.2,"DestY":-2.2},{"StartX":-6.3,"StartY":1.5,"DestX":1.2,"DestY":-2.2}]},{"Name":"banana","Category":"fruits","shapePieces":[{"StartX":-6.3,"StartY":-2.25,"DestX":-1.8,"DestY":-1},{"StartX":-6.3,"StartY":0.25,"DestX":0,"DestY":-1},{"StartX":5.7,"StartY":-1,"DestX":1.8,"DestY":-1}]}]}""";

    [Fact]
    public void Earlier_preferences_load_into_the_settings_and_are_written_back_under_the_same_keys()
    {
        var platform = new FakePlatform { SystemLanguage = "fr-FR" }; // the stored language wins over the system's
        Directory.CreateDirectory(platform.PersistentDataPath);
        var prefs = Path.Combine(platform.PersistentDataPath, "prefs.json");
        File.WriteAllText(prefs, EarlierPrefs);
        using var g = new GameHost(platform: platform, prefsFile: prefs);
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Menu", 7));

        var dc = World.Current.GetService<DataController>()!;
        var s = dc.Settings;
        Assert.Equal((0.25f, 0f, "de", "hard"), (s.Music.Value, s.Effects.Value, s.Language.Value, s.BoardLevel.Value));
        Assert.Equal((SceneProgress.FinishedBefore, SceneProgress.FinishedBefore, SceneProgress.NeverFinished),
            (dc.ProgressOf("Bridge"), dc.ProgressOf("Winch"), dc.ProgressOf("Box")));
        Assert.Equal((2, false), (dc.RatePrompt.puzzleFinishCount, dc.RatePrompt.isShownRateScreenBefore));
        // The grown-up's settings came later: a file without them plays as before.
        Assert.Equal((WayOfPlaying.Drag, ScanSecondsSetting.Default, false, 0, false, false),
            (s.Way.Value, s.ScanSeconds.Value, s.CalmPlay.Value, s.PlayMinutes.Value, s.FullScreen.Value, s.MuteAll.Value));
        float Volume(string channel) => SceneObject.Find("SoundManager/" + channel)!.GetComponent<AudioChannel>()!.volume;
        Assert.Equal((0.25f, 0f), (Volume("bg_menu_audio_source"), Volume("audioSource")));

        g.World.Quit();
        // Only the fresh finish has aged; every key keeps its name and its kind.
        var expected = JsonNode.Parse(EarlierPrefs)!;
        expected["int"]!["Bridge-recentlyFinish"] = SceneProgress.FinishedBefore;
        Assert.True(JsonNode.DeepEquals(expected, JsonNode.Parse(File.ReadAllText(prefs))), File.ReadAllText(prefs));
    }

    [Fact]
    public void Earlier_game_data_reads_and_is_written_back_byte_for_byte()
    {
        var data = GameJson.Parse<GamingData>(EarlierData)!;
        Assert.Equal(["grape", "banana"], data.shapes.Select(p => p.Name));
        Assert.Equal((5, 5.7f, 0.2f), (data.shapes[0].shapePieces.Count, data.shapes[0].shapePieces[0].StartX, data.shapes[0].shapePieces[0].DestY));
        Assert.Equal(EarlierData, GameJson.Write(data));
    }
}
