using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zarvo.Raylib.Audio;

/// <summary>
/// Keeps the sound library's device probing off the terminal: on a machine without a sound card the ALSA layer prints
/// some thirty lines for every device name it tries. The game reports the missing device once itself.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool installed;

    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux()) return;
        installed = true;
        try
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
            // The handler is variadic in C; one that reads none of the variable arguments may ignore them.
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&Ignore);
        }
        catch (Exception ex) when (ex is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            // No ALSA here: nothing to quieten.
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(nint file, int line, nint function, int err, nint format) { }
}
