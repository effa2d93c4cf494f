using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

// click-latency X Y AREA-X AREA-Y AREA-W AREA-H COUNT [GAP-MS]
//
// Clicks COUNT times at the screen point (X, Y) through the X server's test extension, a
// zero-length click each, and after each one reads the screen's pixels in the area as the X
// server holds them, as fast as it can, until they change: the time from the click to that
// change is one sample. Between clicks it waits GAP-MS (default 400) and for the area to stay
// still. Prints each sample in milliseconds, then the median.
unsafe
{
    if (args.Length < 7)
    {
        Console.Error.WriteLine("usage: click-latency X Y AREA-X AREA-Y AREA-W AREA-H COUNT [GAP-MS]");
        return 2;
    }
    var n = args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray();
    var (x, y, ax, ay, aw, ah, count) = (n[0], n[1], n[2], n[3], n[4], n[5], n[6]);
    var gap = n.Length > 7 ? n[7] : 400;
    var display = X.XOpenDisplay(null);
    if (display == 0)
    {
        Console.Error.WriteLine("click-latency: no X display (DISPLAY)");
        return 2;
    }
    var root = X.XDefaultRootWindow(display);
    byte[] Area()
    {
        var image = X.XGetImage(display, root, ax, ay, (uint)aw, (uint)ah, ~0UL, 2 /* ZPixmap */);
        if (image == null) throw new InvalidOperationException("the screen's pixels cannot be read");
        var bytes = new byte[image->bytes_per_line * ah];
        Marshal.Copy(image->data, bytes, 0, bytes.Length);
        X.XDestroyImage(image);
        return bytes;
    }
    static bool Same(byte[] a, byte[] b) => a.AsSpan().SequenceEqual(b);

    X.XTestFakeMotionEvent(display, -1, x, y, 0);
    X.XSync(display, 0);
    Thread.Sleep(gap);
    var samples = new List<double>();
    for (var i = 0; i < count; i++)
    {
        // The area is still before the click: two reads 100 ms apart agree.
        var before = Area();
        for (var settle = 0; settle < 50; settle++)
        {
            Thread.Sleep(100);
            var again = Area();
            if (Same(before, again)) break;
            before = again;
        }
        var clock = Stopwatch.StartNew();
        X.XTestFakeButtonEvent(display, 1, 1, 0);
        X.XTestFakeButtonEvent(display, 1, 0, 0);
        X.XFlush(display);
        var changed = false;
        while (clock.ElapsedMilliseconds < 2000)
        {
            if (!Same(before, Area()))
            {
                changed = true;
                break;
            }
        }
        var ms = clock.Elapsed.TotalMilliseconds;
        if (!changed)
        {
            Console.Error.WriteLine($"click-latency: click {i + 1} changed nothing in the area within 2 s");
            return 1;
        }
        samples.Add(ms);
        Console.WriteLine(ms.ToString("F1", CultureInfo.InvariantCulture));
        Thread.Sleep(gap);
    }
    samples.Sort();
    var median = samples.Count % 2 == 1 ? samples[samples.Count / 2] : (samples[samples.Count / 2 - 1] + samples[samples.Count / 2]) / 2;
    Console.WriteLine(FormattableString.Invariant($"median {median:F1} ms of {samples.Count} clicks"));
    return 0;
}

static unsafe class X
{
    [StructLayout(LayoutKind.Sequential)]
    public struct XImage
    {
        public int width, height, xoffset, format;
        public nint data;
        public int byte_order, bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel;
    }

    [DllImport("libX11.so.6")] public static extern nint XOpenDisplay(byte* name);
    [DllImport("libX11.so.6")] public static extern nint XDefaultRootWindow(nint display);
    [DllImport("libX11.so.6")] public static extern XImage* XGetImage(nint display, nint drawable, int x, int y, uint w, uint h, ulong planes, int format);
    [DllImport("libX11.so.6")] public static extern int XFlush(nint display);
    [DllImport("libX11.so.6")] public static extern int XSync(nint display, int discard);
    [DllImport("libXtst.so.6")] public static extern int XTestFakeButtonEvent(nint display, uint button, int press, ulong delay);
    [DllImport("libXtst.so.6")] public static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

    // XDestroyImage is a macro over the image's own function table; XFree of data and image does the same here.
    [DllImport("libX11.so.6")] private static extern int XFree(nint p);
    public static void XDestroyImage(XImage* image)
    {
        XFree(image->data);
        XFree((nint)image);
    }
}
