using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Countersteer.Desktop.Audio;

/// <summary>
/// The ALSA library prints every error of its device search straight to stderr (some forty lines
/// on a machine with no sound card) before the sound device reports that it did not open. Its
/// error handler is process-wide, so one that prints nothing, set before the device is opened,
/// keeps the console to the game's own line.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static bool _silenced;

    /// <summary>Sets the handler once; does nothing where the library is not installed.</summary>
    public static void Silence()
    {
        if (_silenced || !OperatingSystem.IsLinux()) return;
        _silenced = true;
        // Left loaded: the sound device loads the same library next and shares its handler.
        if (!NativeLibrary.TryLoad("libasound.so.2", out IntPtr lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out IntPtr setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)setHandler)(&Ignore);
    }

    // The handler is variadic in C; the arguments after the format are never read here.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }
}
