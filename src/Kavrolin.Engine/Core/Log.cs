namespace Kavrolin.Engine.Core;

/// <summary>
/// The development log: plain lines, one per message, to the console, an optional file,
/// and an in-memory list that tests read.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static readonly Queue<string> lines = new();

    /// <summary>How many recent lines are kept in memory; the log file keeps them all.</summary>
    public const int MemoryLines = 4000;
    static StreamWriter? file;

    /// <summary>Echo lines to standard output (off in tests to keep their output readable).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Echo lines to standard error instead (when there is no log file to keep them).</summary>
    public static bool ToStandardError { get; set; }

    public static void Info(string line)
    {
        lock (Gate)
        {
            if (lines.Count >= MemoryLines) lines.Dequeue();
            lines.Enqueue(line);
            if (ToStandardError) Console.Error.WriteLine(line);
            else if (ToConsole) Console.WriteLine(line);
            file?.WriteLine(line);
        }
    }

    /// <summary>The recent lines (at most <see cref="MemoryLines"/>) since the last <see cref="Clear"/>.</summary>
    public static IReadOnlyList<string> Lines
    {
        get { lock (Gate) return lines.ToArray(); }
    }

    public static void Clear()
    {
        lock (Gate) lines.Clear();
    }

    /// <summary>Starts a new log file at <paramref name="path"/>; what stood there, a link included, is replaced, never written through.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(Storage.SafeFile.Replace(path), new System.Text.UTF8Encoding(false)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
