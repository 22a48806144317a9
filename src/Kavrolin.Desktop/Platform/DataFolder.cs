using Kavrolin.Engine.Core;
using Kavrolin.Engine.Storage;

namespace Kavrolin.Desktop.Platform;

/// <summary>
/// The folder where the game keeps its preferences, game data and log. When it cannot be written
/// (read-only, a file in its place, a log file that cannot be opened) the game still runs: it says
/// so once on standard error, keeps no log file and keeps the preferences in memory.
/// </summary>
public static class DataFolder
{
    /// <summary>Makes the folder and opens the log file in it; false, with the reason, when either fails.</summary>
    public static bool Prepare(string folder, out string problem)
    {
        try
        {
            Directory.CreateDirectory(folder);
            // A new file of a name nobody can guess: nothing placed in the folder is written through.
            var probe = SafeFile.TempNameFor(Path.Combine(folder, "write-test"));
            SafeFile.CreateNew(probe).Dispose();
            File.Delete(probe);
            Log.OpenFile(Path.Combine(folder, "kavrolin.log"));
            problem = "";
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = ex.Message;
            return false;
        }
    }

    /// <summary>Prepares the folder; when it cannot be written, says once what that means and returns false.</summary>
    public static bool PrepareOrWarn(string folder)
    {
        if (Prepare(folder, out var problem)) return true;
        Log.Notice($"The data folder {folder} cannot be written ({problem}): progress and settings will not be saved in this run");
        return false;
    }
}
