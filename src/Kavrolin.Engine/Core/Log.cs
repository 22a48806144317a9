namespace Kavrolin.Engine.Core;

/// <summary>
/// The development log: plain lines, one per message, to the log file and an in-memory list that
/// tests read. Only <see cref="Notice"/> lines, what a user can act on, also reach standard error;
/// the console otherwise stays quiet.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static readonly LineList shared = new();

    // Lines kept for one flow of control (a test, with the tasks and threads it starts), begun by
    // Clear. Several flows may log at once (tests run side by side); each one reads back only what
    // it wrote since its own Clear; the log file receives every line, the shared list the lines of
    // the flows that never cleared.
    static readonly AsyncLocal<LineList?> own = new();

    /// <summary>How many recent lines are kept in memory; the log file keeps them all.</summary>
    public const int MemoryLines = 4000;
    static StreamWriter? file;

    /// <summary>Echo every line to standard output too (a development setting; off in a normal run).</summary>
    public static bool ToConsole { get; set; }

    /// <summary>A development line: to the log file (and the console when <see cref="ToConsole"/>).</summary>
    public static void Info(string line) => Write(line, notice: false);

    /// <summary>
    /// A line a user can act on (no sound, a data folder that cannot be written, a damaged file
    /// set aside): to standard error as well as to the log.
    /// </summary>
    public static void Notice(string line) => Write(line, notice: true);

    static void Write(string line, bool notice)
    {
        // A flow with its own list (a test) keeps its lines there, so a flow that floods its list
        // does not push other flows' recent lines out of the shared one.
        if (own.Value is { } mine) mine.Add(line);
        else shared.Add(line);
        lock (Gate)
        {
            if (notice) Console.Error.WriteLine(line);
            else if (ToConsole) Console.WriteLine(line);
            file?.WriteLine(line);
        }
    }

    /// <summary>
    /// The recent lines (at most <see cref="MemoryLines"/>): since this flow's last <see cref="Clear"/>,
    /// or, in a flow that never cleared, the lines of every flow that never cleared.
    /// </summary>
    public static IReadOnlyList<string> Lines => (own.Value ?? shared).ToArray();

    /// <summary>Starts this flow's own list of lines, empty (what other flows log is not in it).</summary>
    public static void Clear() => own.Value = new LineList();

    sealed class LineList
    {
        readonly Queue<string> queue = new();

        public void Add(string line)
        {
            lock (queue)
            {
                if (queue.Count >= MemoryLines) queue.Dequeue();
                queue.Enqueue(line);
            }
        }

        public string[] ToArray()
        {
            lock (queue) return queue.ToArray();
        }
    }

    /// <summary>Starts a new log file at <paramref name="path"/>; what stood there, a link included, is replaced, never written through.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(SafeFile.Replace(path), new System.Text.UTF8Encoding(false)) { AutoFlush = true };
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
