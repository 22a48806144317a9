using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.Json;
using Kavrolin.Engine.Core;

namespace Kavrolin.Engine.Storage;

/// <summary>
/// Integer, float and string values by key. Kept in memory; <see cref="Save"/> writes them as JSON
/// to the file, atomically. A damaged file is moved aside, logged, and the store starts empty.
/// </summary>
public sealed class PreferencesStore
{
    readonly Dictionary<string, int> ints = new();
    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, string> strings = new();

    public PreferencesStore(string? filePath)
    {
        FilePath = filePath;
        if (filePath != null) Load(filePath);
    }

    /// <summary>Where the store lives; null keeps it in memory only.</summary>
    public string? FilePath { get; }
    /// <summary>
    /// Set by every setter and delete, even when the value stays the same, and cleared by Save.
    /// Loading leaves it false.
    /// </summary>
    public bool Dirty { get; private set; }
    /// <summary>Times the store was written to its file.</summary>
    public int SaveCount { get; private set; }

    /// <summary>How many damaged files are kept aside (the newest); older ones are removed.</summary>
    public const int DamagedCopiesKept = 3;

    void Load(string path)
    {
        RemoveLeftovers(path);
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                       ?? throw new JsonException("the top level is not an object");
            // Each value is read on its own: one of the wrong kind is dropped, the others are kept.
            if (root["int"] is JsonObject i)
                foreach (var (k, v) in i)
                    if (ReadInt(v) is int n) ints[k] = n; else Dropped(k, "int", v);
            if (root["float"] is JsonObject f)
                foreach (var (k, v) in f)
                    if (ReadFloat(v) is float x) floats[k] = x; else Dropped(k, "float", v);
            if (root["string"] is JsonObject s)
                foreach (var (k, v) in s)
                    if (v is JsonValue sv && sv.TryGetValue<string>(out var str)) strings[k] = str; else Dropped(k, "string", v);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException or NullReferenceException)
        {
            ints.Clear(); floats.Clear(); strings.Clear();
            string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            for (int k = 2; File.Exists(aside); k++) aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + "-" + k;
            try { File.Move(path, aside, overwrite: false); }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException) { aside = "(could not move it: " + moveEx.Message + ")"; }
            Log.Notice($"Preferences file {path} is damaged ({ex.Message}); kept as {aside}; starting from defaults");
            PruneDamagedCopies(path);
        }
    }

    /// <summary>
    /// Null means the value is not an int, and the caller then drops the key.
    /// </summary>
    static int? ReadInt(JsonNode? v)
    {
        if (v is not JsonValue jv) return null;
        if (jv.TryGetValue<int>(out var n)) return n;
        // Accepts whole numbers written in another form: 3.0 gives 3, while 2.5 and 3000000000 are
        // rejected. The range test must come before the cast.
        if (jv.TryGetValue<double>(out var d) && Math.Abs(d) <= int.MaxValue && d == Math.Floor(d)) return (int)d;
        return null;
    }

    static float? ReadFloat(JsonNode? v)
    {
        if (v is not JsonValue jv || !jv.TryGetValue<double>(out var d)) return null;
        // The range is checked as a double, because a value such as 1e39 would become infinity in
        // the cast.
        return double.IsFinite(d) && Math.Abs(d) <= float.MaxValue ? (float)d : null;
    }

    static void Dropped(string key, string kind, JsonNode? v)
    {
        // A JSON null arrives here as a null node. Long values are cut to 40 characters to keep
        // the log line short.
        var text = v?.ToJsonString() ?? "null";
        if (text.Length > 40) text = text[..40] + "…";
        Log.Info($"Preferences: '{key}' is not a valid {kind} ({text}); it is dropped, the other values are kept");
    }

    /// <summary>Temporary files of saves that were cut short (a crash, a kill) are removed when the store opens.</summary>
    static void RemoveLeftovers(string path) => AtomicFile.RemoveLeftovers(path);

    /// <summary>The names damaged copies are given: the file's name, ".damaged-", the time, and a number when that time is taken.</summary>
    static bool IsDamagedCopyName(string name, string fileName)
    {
        var prefix = fileName + ".damaged-";
        if (!name.StartsWith(prefix, StringComparison.Ordinal)) return false;
        var rest = name[prefix.Length..].Split('-');
        return rest[0].Length == 14 && rest[0].All(char.IsAsciiDigit) &&
               (rest.Length == 1 || (rest.Length == 2 && rest[1].Length > 0 && rest[1].All(char.IsAsciiDigit)));
    }

    /// <summary>Keeps the newest damaged copies; only plain files of the copies' own names are counted and removed.</summary>
    static void PruneDamagedCopies(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            var name = Path.GetFileName(path);
            var old = Directory.GetFiles(dir, name + ".damaged-*")
                .Where(f => IsDamagedCopyName(Path.GetFileName(f), name) && SafeFile.IsRegularFile(f))
                .OrderByDescending(File.GetLastWriteTimeUtc).ThenByDescending(f => f, StringComparer.Ordinal)
                .Skip(DamagedCopiesKept);
            foreach (var f in old) File.Delete(f);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Setters call this first, so a key changes kind cleanly: after SetInt("x", 1) and
    /// SetFloat("x", 2), GetInt("x") returns its default.
    /// </summary>
    void Forget(string key) { ints.Remove(key); floats.Remove(key); strings.Remove(key); }

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);

    /// <summary>
    /// A getter looks only in the dictionary of its own kind and doesn't convert, so a key stored
    /// as another kind gives the default.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0) => floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value) { Forget(key); ints[key] = value; Dirty = true; }
    public void SetFloat(string key, float value) { Forget(key); floats[key] = value; Dirty = true; }
    public void SetString(string key, string value) { Forget(key); strings[key] = value; Dirty = true; }
    public void DeleteKey(string key) { Forget(key); Dirty = true; }
    public void DeleteAll() { ints.Clear(); floats.Clear(); strings.Clear(); Dirty = true; }

    public IEnumerable<string> Keys => ints.Keys.Concat(floats.Keys).Concat(strings.Keys);

    /// <summary>
    /// Keys are sorted ordinally, so equal contents give equal text whatever order they were set
    /// in. All three sections are written even when empty; Load looks for the same section names.
    /// </summary>
    public string ToJson()
    {
        var root = new JsonObject
        {
            ["int"] = new JsonObject(ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
            ["float"] = new JsonObject(floats.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
            ["string"] = new JsonObject(strings.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Writes the store to its file: temporary file, flush, then rename over the old one.</summary>
    public void Save()
    {
        Dirty = false;
        // A store without a file still counts the save, though nothing is written.
        if (FilePath == null) { SaveCount++; return; }
        try
        {
            AtomicFile.WriteAllText(FilePath, ToJson());
            SaveCount++;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The change is still unsaved, so the flag goes back up and a later Save can try
            // again.
            Dirty = true;
            Log.Info($"Could not write preferences to {FilePath}: {ex.Message}");
        }
    }
}

public static class AtomicFile
{
    /// <summary>
    /// Replaces the file's content all at once: a reader sees the old or the new text, never half.
    /// The text goes to a new temporary file of an unguessable name first, which is then renamed
    /// over the file (so a link at either name is never written through).
    /// </summary>
    public static void WriteAllText(string path, string text)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = SafeFile.TempNameFor(path);
        try
        {
            using (var fs = SafeFile.CreateNew(tmp))
            using (var w = new StreamWriter(fs, new System.Text.UTF8Encoding(false)))
            {
                w.Write(text);
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            if (SafeFile.IsRegularFile(tmp)) File.Delete(tmp);
        }
    }

    /// <summary>
    /// Removes the temporary files that saves of <paramref name="path"/> cut short (a crash, a kill)
    /// left beside it: plain files of the temporary names only (the process id, as older versions
    /// named them, or the random part); links and other files stay.
    /// </summary>
    public static void RemoveLeftovers(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            if (!Directory.Exists(dir)) return;
            var prefix = "." + Path.GetFileName(path) + ".";
            foreach (var tmp in Directory.GetFiles(dir, prefix + "*.tmp"))
            {
                var name = Path.GetFileName(tmp);
                var middle = name[prefix.Length..^".tmp".Length];
                bool ours = middle.Length > 0 && (middle.All(char.IsAsciiDigit) || (middle.Length == 16 && middle.All(char.IsAsciiHexDigitLower)));
                if (!ours || !SafeFile.IsRegularFile(tmp)) continue;
                File.Delete(tmp);
                Log.Info($"Removed the temporary file of an interrupted save: {name}");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>The preferences of the current world.</summary>
public static class Prefs
{
    /// <summary>
    /// Looked up on every call, so the same code follows a change of the current world.
    /// </summary>
    static PreferencesStore S => World.Current.Prefs;
    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int def = 0) => S.GetInt(key, def);
    public static float GetFloat(string key, float def = 0) => S.GetFloat(key, def);
    public static string GetString(string key, string def = "") => S.GetString(key, def);
    public static void SetInt(string key, int v) => S.SetInt(key, v);
    public static void SetFloat(string key, float v) => S.SetFloat(key, v);
    public static void SetString(string key, string v) => S.SetString(key, v);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void Save() => S.Save();
}
