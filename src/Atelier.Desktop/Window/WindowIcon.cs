using System.Runtime.InteropServices;
using Atelier.Desktop.Pictures;
using SDL;
using static SDL.SDL3;

namespace Atelier.Desktop.Window;

/// <summary>
/// The game's icon on its window, for Linux desktops: a window that says nothing shows a generic
/// icon in the task bar and the window switcher whenever the desktop cannot match it to an
/// installed menu entry (a game run from its unpacked folder). The icon (the SVG the packages
/// carry, built into the program) is drawn in the background and set once the first frame is
/// up, so the window opens no later for it. Windows takes the program's own icon and macOS the
/// bundle's; there nothing is set.
/// </summary>
public static unsafe class WindowIcon
{
    private const string Resource = "atelier-icon.svg";
    private static readonly int[] Sizes = { 128, 64, 48, 32 };

    private static Task<byte[][]?>? drawing;

    /// <summary>Starts drawing the icon, where the window will want one.</summary>
    public static void Prepare()
    {
        if (OperatingSystem.IsLinux()) drawing ??= Task.Run(Draw);
    }

    /// <summary>The icon at each size (straight RGBA), or null when the program carries none that can be drawn.</summary>
    public static byte[][]? Draw()
    {
        using var stream = typeof(WindowIcon).Assembly.GetManifestResourceStream(Resource);
        if (stream == null) return null;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        using var svg = SvgRasterizer.TryParse(copy.ToArray());
        return svg == null ? null : Sizes.Select(s => svg.Render(s, s)).ToArray();
    }

    /// <summary>Sets the icon on the window once it is drawn; true when nothing more is left to do.</summary>
    public static bool TrySet(SDL_Window* window)
    {
        if (drawing == null) return true;
        if (!drawing.IsCompleted) return false;
        var images = drawing.IsCompletedSuccessfully ? drawing.Result : null;
        drawing = null;
        if (images == null) return true;
        var handles = images.Select(i => GCHandle.Alloc(i, GCHandleType.Pinned)).ToArray();
        var surfaces = new List<nint>();
        try
        {
            for (var i = 0; i < images.Length; i++)
            {
                var s = SDL_CreateSurfaceFrom(Sizes[i], Sizes[i], SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, handles[i].AddrOfPinnedObject(), Sizes[i] * 4);
                if (s == null) return true;
                surfaces.Add((nint)s);
            }
            var main = (SDL_Surface*)surfaces[0];
            foreach (var alternate in surfaces.Skip(1)) SDL_AddSurfaceAlternateImage(main, (SDL_Surface*)alternate);
            SDL_SetWindowIcon(window, main);
            return true;
        }
        finally
        {
            foreach (var s in surfaces) SDL_DestroySurface((SDL_Surface*)s);
            foreach (var h in handles) h.Free();
        }
    }
}
