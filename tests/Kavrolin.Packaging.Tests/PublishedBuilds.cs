using System.Diagnostics;
using System.Runtime.Versioning;

// The packages are made and run with Linux tools (bash, dpkg, tar, the X display).
[assembly: SupportedOSPlatform("linux")]

namespace Kavrolin.Packaging.Tests;

/// <summary>
/// Runs tools/publish.sh once for all three targets into a temporary folder, as a release would from
/// a clean clone; the tests then look at what it made. Its output is kept in publish.log there.
/// </summary>
public sealed class PublishedBuilds : IDisposable
{
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(15);

    public PublishedBuilds()
    {
        Root = FindRoot();
        Out = Path.Combine(Path.GetTempPath(), "kavrolin-publish-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Out);
        var log = Path.Combine(Out, "publish.log");
        // The script's output goes to a file, not to pipes: build servers it leaves running would hold a pipe open.
        var (code, _) = Tools.Run("bash", ["-c", "\"$0\" --out \"$1\" >\"$2\" 2>&1", Path.Combine(Root, "tools", "publish.sh"), Out, log], Limit, redirect: false);
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        if (code != 0) throw new InvalidOperationException($"tools/publish.sh exited with {code}:\n{text}");
        var first = text.Split('\n').First(l => l.StartsWith("Kavrolin ", StringComparison.Ordinal));
        Version = first.Split(' ')[1];
    }

    public string Root { get; }
    public string Out { get; }
    public string Version { get; }

    public string Linux => Path.Combine(Out, "linux-x64", "kavrolin");
    public string Windows => Path.Combine(Out, "win-x64", "Kavrolin");
    public string MacApp => Path.Combine(Out, "osx-arm64", "Kavrolin.app");
    public string Deb => Path.Combine(Out, $"kavrolin_{Version}_amd64.deb");

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "tools", "publish.sh"))) return dir.FullName;
        throw new DirectoryNotFoundException("no tools/publish.sh above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        try { Directory.Delete(Out, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class PublishedCollection : ICollectionFixture<PublishedBuilds>, ICollectionFixture<Kavrolin.Desktop.Tests.DisplayFixture>
{
    public const string Name = "Published builds";
}

/// <summary>Runs other programs with a time limit.</summary>
public static class Tools
{
    public static bool Exists(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, name)));

    /// <summary>Exit code (−1 on time-out) and what the program printed on both streams.</summary>
    public static (int Code, string Output) Run(string file, IEnumerable<string> args, TimeSpan? limit = null,
        IDictionary<string, string?>? environment = null, bool clearEnvironment = false, bool redirect = true)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = redirect, RedirectStandardError = redirect };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (clearEnvironment) psi.Environment.Clear();
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>())
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        var output = new System.Text.StringBuilder();
        using var p = new Process { StartInfo = psi };
        if (redirect)
        {
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        }
        p.Start();
        if (redirect)
        {
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }
        if (!p.WaitForExit(limit ?? TimeSpan.FromSeconds(60)))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit(10_000);
            lock (output) return (-1, output.ToString());
        }
        p.WaitForExit();
        lock (output) return (p.ExitCode, output.ToString());
    }
}
