using System.Runtime.InteropServices;

namespace Atelier.Tests;

/// <summary>What a window manager says to a window, said by a test on an X server that has none.</summary>
public static unsafe class X11Messages
{
    /// <summary>The close request (WM_DELETE_WINDOW) a window manager sends when the player closes a window.</summary>
    public static void AskToClose(string display, ulong window)
    {
        var d = XOpenDisplay(display);
        Assert.True(d != 0, $"the display {display} cannot be opened");
        try
        {
            var e = new XClientMessageEvent
            {
                type = 33, // ClientMessage
                window = (nint)window,
                message_type = XInternAtom(d, "WM_PROTOCOLS", 0),
                format = 32,
            };
            e.data0 = XInternAtom(d, "WM_DELETE_WINDOW", 0);
            e.data1 = 0; // CurrentTime
            var buffer = stackalloc byte[192]; // the size of an XEvent
            new Span<byte>(buffer, 192).Clear();
            *(XClientMessageEvent*)buffer = e;
            Assert.True(XSendEvent(d, (nint)window, 0, 0, buffer) != 0, "the close request could not be sent");
            XSync(d, 0);
        }
        finally { XCloseDisplay(d); }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XClientMessageEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public nint window;
        public nint message_type;
        public int format;
        public nint data0, data1, data2, data3, data4;
    }

    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] private static extern nint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XSendEvent(nint display, nint window, int propagate, nint mask, void* e);
    [DllImport("libX11.so.6")] private static extern int XSync(nint display, int discard);
}
