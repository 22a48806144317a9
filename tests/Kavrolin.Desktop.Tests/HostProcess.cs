using System.Diagnostics;
using System.Text;

namespace Kavrolin.Desktop.Tests;

/// <summary>
/// An X display for the real window: the one in DISPLAY (CI starts Xvfb), or an Xvfb of our own on a
/// free display number, stopped when the tests are done.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    readonly Process? xvfb;

    // Where every X server keeps its lock file and socket; X11 fixes these names.
    static string LockFile(int n) => $"/tmp/.X{n}-lock";
    static string Socket(int n) => $"/tmp/.X11-unix/X{n}";

    public DisplayFixture()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrWhiteSpace(existing))
        {
            Display = existing;
            return;
        }
        for (int n = 97; n < 140; n++)
        {
            if (File.Exists(LockFile(n)) || File.Exists(Socket(n))) continue;
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "2560x1440x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(15);
            while (DateTime.UtcNow < deadline && !p.HasExited && !File.Exists(Socket(n))) Thread.Sleep(50);
            if (p.HasExited) { p.Dispose(); continue; }
            if (!File.Exists(Socket(n))) { p.Kill(); p.Dispose(); continue; }
            xvfb = p;
            Display = $":{n}";
            return;
        }
        throw new InvalidOperationException("No free X display number for Xvfb");
    }

    public string Display { get; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int signal);

    static int SendTerm(int pid) => Kill(pid, 15);

    public void Dispose()
    {
        if (xvfb == null) return;
        try
        {
            // SIGTERM lets Xvfb remove its lock file and socket; kill it outright only if it hangs.
            if (!xvfb.HasExited && (SendTerm(xvfb.Id) != 0 || !xvfb.WaitForExit(5000))) { xvfb.Kill(); xvfb.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        xvfb.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "Real window";
}

/// <summary>Runs the real host (Kavrolin.dll next to the tests) as a child process with a time limit.</summary>
public static class HostProcess
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    public sealed record Result(int ExitCode, string Output, bool TimedOut);

    public static string OutputFolder(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "TestResults", name);
        Directory.CreateDirectory(dir);
        return dir;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    static extern int Signal(int pid, int signal);

    /// <param name="termWhen">When a line of the host's output matches, the host is sent SIGTERM (once).</param>
    /// <param name="dataHome">The data folder to give the host (a fresh one when null).</param>
    /// <param name="onMatch">What is done to the host (given its process id) when <paramref name="termWhen"/> matches, instead of SIGTERM.</param>
    /// <param name="timeout">How long the host may run (<see cref="Timeout"/> unless given).</param>
    public static Result Run(string display, IDictionary<string, string> environment, Func<string, bool>? termWhen = null, string? dataHome = null,
        Action<int>? onMatch = null, IEnumerable<string>? args = null, TimeSpan? timeout = null)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Kavrolin.dll");
        Assert.True(File.Exists(exe), $"the host is not next to the tests: {exe}");
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(exe);
        foreach (var a in args ?? []) psi.ArgumentList.Add(a);
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("KAVROLIN_") || k.StartsWith("ALSOFT_")).ToList())
            psi.Environment.Remove(key);
        psi.Environment["DISPLAY"] = display;
        // The log's lines on standard output, where the tests watch for them (a test of the quiet
        // console turns it off).
        psi.Environment["KAVROLIN_LOG_ECHO"] = "1";
        // Keep the user's own data folder out of it.
        psi.Environment["XDG_DATA_HOME"] = dataHome ?? Path.Combine(Path.GetTempPath(), "kavrolin-desktop-tests-" + Guid.NewGuid().ToString("N"));
        foreach (var (k, v) in environment) psi.Environment[k] = v;

        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        int termed = 0;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            if (termWhen != null && termWhen(e.Data) && Interlocked.Exchange(ref termed, 1) == 0)
            {
                if (onMatch != null) ThreadPool.QueueUserWorkItem(_ => onMatch(p.Id));
                else Signal(p.Id, 15);
            }
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool done = p.WaitForExit(timeout ?? Timeout);
        if (!done)
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit(10_000);
        }
        else p.WaitForExit();
        lock (output) return new Result(done ? p.ExitCode : -1, output.ToString(), !done);
    }
}
