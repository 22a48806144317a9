using System.Runtime.InteropServices;
using Kavrolin.Engine.Core;

namespace Kavrolin.Desktop.Audio;

/// <summary>
/// Keeps the ALSA library's own error printing off the console. When there is no sound card, ALSA
/// writes a handful of "ALSA lib …" lines to standard error while OpenAL Soft looks for a device;
/// the game already says in one line of its own that it runs silent.
/// </summary>
/// <remarks>
/// ALSA prints through a process-wide error handler; this installs one that drops the message. It
/// has to happen before OpenAL Soft opens ALSA, which loads the same libasound.so.2. The handler is
/// variadic in C; one taking only the fixed arguments is safe to call that way on the platforms .NET
/// runs Linux on. Where there is no libasound (or no Linux), nothing happens.
/// </remarks>
public static class AlsaMessages
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int err, IntPtr format);

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    static extern int SetHandler(ErrorHandler? handler);

    // Held for the whole run: ALSA keeps the pointer.
    static readonly ErrorHandler Ignore = (_, _, _, _, _) => { };
    static bool silenced;

    /// <summary>Installs the silent handler once; true when ALSA took it.</summary>
    public static bool Silence()
    {
        if (silenced) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            silenced = SetHandler(Ignore) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info($"ALSA not found ({e.GetType().Name}); its messages are left as they are");
        }
        return silenced;
    }
}
