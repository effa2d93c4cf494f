using System.Runtime.InteropServices;

namespace Atelier.Desktop.Window;

/// <summary>
/// Whether a window can be opened at all. raylib does not survive a failed start of its window
/// (it goes on to set up OpenGL without one and crashes), so on Linux the X server is asked
/// first, and OpenGL looked for, before raylib is.
/// </summary>
public static unsafe class DisplayCheck
{
    /// <summary>Null when a window can be opened; otherwise what is missing.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "no window can be opened: DISPLAY is not set (--headless runs without one)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return "no window can be opened: the X11 client library (libX11.so.6) is missing";
        var display = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(null);
        if (display == 0)
            return $"no window can be opened: the X server at DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")} does not answer";
        ((delegate* unmanaged[Cdecl]<nint, int>)close)(display);
        if (!NativeLibrary.TryLoad("libGL.so.1", out _))
            return "no window can be opened: OpenGL (libGL.so.1) is missing";
        return null;
    }
}
