using System.Runtime.InteropServices;

namespace Kavrolin.Desktop.Rendering;

/// <summary>
/// Settings for Mesa's software renderer (llvmpipe), which draws on the processor when there is no
/// GPU. By default it starts a drawing thread per core, and waking them all for every frame costs more
/// than the drawing of a 2D game: one thread draws the same frames for about half the processor time.
/// A value the user has set is left alone; with a GPU the setting is never read.
/// </summary>
public static class SoftwareRenderer
{
    public const string ThreadsVariable = "LP_NUM_THREADS";
    public const string Threads = "1";

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>Sets the renderer's thread count in the process environment, where native code reads it.</summary>
    public static void PrepareEnvironment()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(ThreadsVariable) != null) return;
        try
        {
            SetEnv(ThreadsVariable, Threads, 0);
            Environment.SetEnvironmentVariable(ThreadsVariable, Threads);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
