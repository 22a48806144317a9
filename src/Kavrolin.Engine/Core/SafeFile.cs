namespace Kavrolin.Engine.Core;

/// <summary>
/// How the game writes in its data folder without ever writing through a symbolic link that
/// someone placed there: every file is first made under a fresh, unguessable name with exclusive
/// creation (which fails on anything already there, a link included), and then renamed to its
/// place (a rename replaces a link itself, never the file it points to).
/// </summary>
public static class SafeFile
{
    /// <summary>".name.[16 hex digits].tmp" beside <paramref name="path"/>: a name nobody can guess ahead.</summary>
    /// <remarks>The digits come from a new GUID, which the runtime draws from the system's secure random
    /// source; the crypto library's generator would load OpenSSL (some megabytes) for this alone.</remarks>
    public static string TempNameFor(string path)
    {
        var full = Path.GetFullPath(path);
        return Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..16] + ".tmp");
    }

    /// <summary>Makes a new file at <paramref name="path"/>; an IOException when anything is there already.</summary>
    /// <remarks>Shared for deletion too: Windows renames an open file only when every handle to it allows that.</remarks>
    public static FileStream CreateNew(string path) =>
        new(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.Read | FileShare.Delete });

    /// <summary>
    /// Opens <paramref name="path"/> as a new, empty file for writing. What stood there (an old
    /// file or a link) is replaced, never written through.
    /// </summary>
    public static FileStream Replace(string path)
    {
        var tmp = TempNameFor(path);
        var stream = CreateNew(tmp);
        try
        {
            File.Move(tmp, path, overwrite: true);
            return stream;
        }
        catch
        {
            stream.Dispose();
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>A plain file: there, and neither a link nor a folder (a link is judged as itself, not by its target).</summary>
    public static bool IsRegularFile(string path)
    {
        var info = new FileInfo(path);
        return info.Exists && info.LinkTarget == null && (info.Attributes & (FileAttributes.ReparsePoint | FileAttributes.Directory)) == 0;
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
