using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Atelier.Desktop.Window;

/// <summary>
/// What the window needs to know of an X11 desktop that SDL does not say: whether a window
/// manager runs on it. Full screen on X11 is a request to the window manager; with none (a
/// kiosk, a bare X server) nobody grants it, and the game covers the display itself instead.
/// </summary>
public static unsafe class X11Desktop
{
    /// <summary>Whether the window is on X11 with no window manager running (false anywhere else).</summary>
    public static bool LacksWindowManager(SDL_Window* window)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return false;
        try
        {
            var display = SDL_GetPointerProperty(SDL_GetWindowProperties(window), SDL_PROP_WINDOW_X11_DISPLAY_POINTER, 0);
            if (display == 0) return false;
            // A window manager that follows the desktop conventions names its check window on the root.
            var check = XInternAtom(display, "_NET_SUPPORTING_WM_CHECK", 1);
            if (check == 0) return true;
            nint type;
            int format;
            nuint items, after;
            byte* data;
            var root = XDefaultRootWindow(display);
            if (XGetWindowProperty(display, root, check, 0, 1, 0, 0 /* AnyPropertyType */, &type, &format, &items, &after, &data) != 0) return false;
            var found = data != null && items > 0;
            if (data != null) XFree(data);
            return !found;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libX11.so.6")]
    private static extern nint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern nint XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete, nint type,
        nint* actualType, int* actualFormat, nuint* items, nuint* bytesAfter, byte** data);

    [DllImport("libX11.so.6")]
    private static extern int XFree(void* data);
}
