using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Mirehaul.Platform.Audio;

/// <summary>
/// ALSA prints dozens of lines straight to standard error when it finds no sound card, bypassing
/// our log. While the device is being opened those lines are swallowed; the outcome is logged by
/// us in one line.
/// </summary>
internal static unsafe class AlsaMessages
{
    public static void Silenced(Action open)
    {
        bool quiet = OperatingSystem.IsLinux() && SetHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Ignore);
        try
        {
            open();
        }
        finally
        {
            if (quiet) SetHandler(IntPtr.Zero); // ALSA's own printer again
        }
    }

    private static bool SetHandler(IntPtr handler)
    {
        try
        {
            return snd_lib_error_set_handler(handler) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // the handler is variadic in C; the trailing arguments are simply not read
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(IntPtr handler);
}
