using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kavrolin.Game;
using Kavrolin.Game.Core;

namespace Kavrolin.Desktop.Tests;

/// <summary>
/// Xvfb servers of the window-truth tests' own, one per game run at a time: the windows of parallel
/// runs must not overlap, or the server would hold one window's pixels in another's place.
/// </summary>
public sealed class OwnDisplays : IDisposable
{
    readonly List<Process> servers = new();
    readonly System.Collections.Concurrent.ConcurrentBag<string> free = new();

    public OwnDisplays()
    {
        int wanted = Math.Clamp(Environment.ProcessorCount - 1, 2, 7);
        for (int n = 150; n < 250 && servers.Count < wanted; n++)
        {
            // A number whose lock names a live server is taken; Xvfb itself clears what a dead one left.
            if (LockHolder(n) is int holder && holder > 0 && Alive(holder)) continue;
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "2560x1440x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            // The server is ours once its lock file names it: another test run may have taken the number first.
            var deadline = DateTime.UtcNow.AddSeconds(15);
            while (DateTime.UtcNow < deadline && !p.HasExited && !(File.Exists($"/tmp/.X11-unix/X{n}") && LockHolder(n) == p.Id)) Thread.Sleep(50);
            if (p.HasExited || LockHolder(n) != p.Id) { if (!p.HasExited) p.Kill(); p.Dispose(); continue; }
            servers.Add(p);
            free.Add($":{n}");
        }
        if (servers.Count == 0) throw new InvalidOperationException("no Xvfb server could be started");
    }

    static bool Alive(int pid) => Directory.Exists($"/proc/{pid}");

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    static extern int Signal(int pid, int signal);

    static int LockHolder(int n)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out int pid) ? pid : -1; }
        catch (IOException) { return -1; }
        catch (UnauthorizedAccessException) { return -1; }
    }

    public int Count => servers.Count;

    /// <summary>Runs <paramref name="work"/> with a display nobody else uses meanwhile.</summary>
    public T With<T>(Func<string, T> work)
    {
        string? display;
        while (!free.TryTake(out display)) Thread.Sleep(50);
        try { return work(display); }
        finally { free.Add(display); }
    }

    public void Dispose()
    {
        foreach (var p in servers)
        {
            // SIGTERM lets Xvfb remove its lock file and socket; kill it outright only if it hangs.
            try { if (!p.HasExited && (Signal(p.Id, 15) != 0 || !p.WaitForExit(5000))) { p.Kill(); p.WaitForExit(5000); } }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
    }
}

[CollectionDefinition(Name)]
public sealed class OwnDisplaysCollection : ICollectionFixture<OwnDisplays>
{
    public const string Name = "Own displays";
}

/// <summary>The lines the host's window check writes, read back.</summary>
public static class WindowCheckReport
{
    public sealed record Check(double Time, string Scene, string Size, string Path, long Differing, int Max, long Changed, bool Readable);

    public static List<Check> ReadReport(string file)
    {
        var checks = new List<Check>();
        foreach (var line in File.ReadAllLines(file))
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p.Length > 1 ? p[1] : "");
            bool readable = !f.ContainsKey("unreadable");
            checks.Add(new Check(double.Parse(f["t"], CultureInfo.InvariantCulture), f["scene"], f["size"], f["path"],
                readable ? long.Parse(f["differing"], CultureInfo.InvariantCulture) : -1, readable ? int.Parse(f["max"], CultureInfo.InvariantCulture) : -1,
                readable ? long.Parse(f["changed"], CultureInfo.InvariantCulture) : 0, readable));
        }
        return checks;
    }

}
