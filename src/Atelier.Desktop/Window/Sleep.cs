using System.Runtime.InteropServices;

namespace Atelier.Desktop.Window;

/// <summary>
/// Sleeps for a fraction of a millisecond as well as for several. Thread.Sleep counts whole
/// milliseconds, so the last wait before a frame would become Sleep(0) and spin; raylib's
/// WaitTime spins through the end of every wait for precision. Neither suits a loop that
/// wakes 250 times a second and should cost next to nothing while the game idles.
/// </summary>
public static partial class Sleep
{
    // The C library's interval: whole seconds and nanoseconds.
    [StructLayout(LayoutKind.Sequential)]
    private struct Interval
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "nanosleep")]
    private static partial int NanoSleep(in Interval request, nint remaining);

    public static void For(double seconds)
    {
        if (seconds <= 0) return;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            var whole = Math.Floor(seconds);
            NanoSleep(new Interval { Seconds = (nint)whole, Nanoseconds = (nint)((seconds - whole) * 1e9) }, 0);
            return;
        }
        Thread.Sleep(TimeSpan.FromMilliseconds(Math.Max(1, Math.Round(seconds * 1000))));
    }
}
