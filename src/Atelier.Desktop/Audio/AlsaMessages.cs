using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Atelier.Desktop.Audio;

/// <summary>
/// ALSA prints a screenful of errors on a machine without a sound card while the audio device
/// is looked for. The game says in one line that it runs silent, so ALSA's own messages are
/// turned off before the device is opened.
/// </summary>
internal static unsafe class AlsaMessages
{
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        // The library stays loaded: the audio device opens the same copy of it.
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler)(&Ignore);
    }

    // ALSA's handler takes printf-style arguments after these; ignoring them is safe.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format) { }
}
