using System.Text.Json;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.Platform;

namespace Kavrolin.Game.Core;

/// <summary>
/// The picture board's catalogue: read from "Config/configdata", written to the data folder's
/// "data.json" when the game quits (the board's recording aids change it).
/// </summary>
public sealed class BoardData
{
    public GamingData? gamingData;
    public string gameDataFileName = "data.json";

    public string GameDataPath => Path.Combine(World.Current.Platform.PersistentDataPath, gameDataFileName);

    /// <summary>Reads the catalogue a frame after the start (an empty one, logged, when it is missing or damaged).</summary>
    public IEnumerator<Wait?> Load()
    {
        yield return null;
        Log.Info(GameDataPath);
        AtomicFile.RemoveLeftovers(GameDataPath);
        var text = Resources.LoadText("Config/configdata");
        GamingData? data = null;
        if (text != null)
        {
            try { data = GameJson.Parse<GamingData>(text); }
            catch (JsonException ex) { Log.Info($"Game data 'Config/configdata' cannot be read: {ex.Message}"); }
        }
        if (data == null) Log.Info("Game data missing or unreadable; starting with an empty catalogue");
        gamingData = data ?? new GamingData();
        gamingData.shapes ??= [];
    }

    public Shape? GetShapeByName(string name)
    {
        if (gamingData == null) return null;
        foreach (var s in gamingData.shapes)
            if (s != null && s.Name == name) return s;
        return null;
    }

    public void SaveGameData()
    {
        try
        {
            AtomicFile.WriteAllText(GameDataPath, GameJson.Write(gamingData ?? new GamingData()));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Could not write {GameDataPath}: {ex.Message}");
        }
    }
}
