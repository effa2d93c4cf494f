using SDL;
using static SDL.SDL3;

namespace Atelier.Desktop.Window;

/// <summary>
/// The game's window and its renderer. It opens hidden, so it never shows at the wrong size or
/// empty; it uses the display's pixel density, so the pictures are made at the pixels the screen
/// really has. Every SDL call on it runs on the main thread, except <see cref="Wake"/>.
/// </summary>
public sealed unsafe class SdlWindow : IDisposable
{
    public const string Title = "Atelier";

    /// <summary>The event that wakes the loop when a worker has something for it.</summary>
    private const uint WakeEvent = (uint)SDL_EventType.SDL_EVENT_USER;

    private static int initialised;

    private SdlWindow(SDL_Window* window, SDL_Renderer* renderer)
    {
        Handle = window;
        Renderer = renderer;
    }

    public SDL_Window* Handle { get; private set; }
    public SDL_Renderer* Renderer { get; private set; }

    /// <summary>Opens the window hidden at its opening size: the remembered one, or most of the display's height.</summary>
    public static SdlWindow Open(WindowMemory? remembered, int? wantWidth = null, int? wantHeight = null)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new WindowUnavailable("no window can be opened: DISPLAY is not set (--headless runs without one)");
        SDL_SetHint(SDL_HINT_APP_NAME, Title);
        // The X11 class and Wayland app id by which the desktop finds the game's menu entry and icon.
        SDL_SetHint(SDL_HINT_APP_ID, Atelier.Engine.Store.UserFolders.AppId);
        // Without a Wayland session there is no use asking for one (it only complains on standard error).
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEO_DRIVER")))
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "x11");
        // Fingers are taken as fingers (a tap each), not turned into mouse clicks as well.
        SDL_SetHint(SDL_HINT_TOUCH_MOUSE_EVENTS, "0");
        SDL_SetHint(SDL_HINT_MOUSE_TOUCH_EVENTS, "0");
        // The click that brings the window to the front counts as a click too.
        SDL_SetHint(SDL_HINT_MOUSE_FOCUS_CLICKTHROUGH, "1");
        // Closing the window is a request the game answers (it may ask first), not the end of the program.
        SDL_SetHint(SDL_HINT_QUIT_ON_LAST_WINDOW_CLOSE, "0");
        // A game left open must not keep the screen from sleeping.
        SDL_SetHint(SDL_HINT_VIDEO_ALLOW_SCREENSAVER, "1");
        // Without a graphics card, OpenGL would be emulated on the processor at a high price in
        // memory and start-up; SDL's own software renderer, straight to the window, draws the
        // same for far less.
        var gpu = HasGraphicsCard();
        if (!gpu) SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
        // Each press of a button is one click, also under a window manager.
        Input.X11ButtonStream.Install();
        if (Interlocked.Exchange(ref initialised, 1) == 0 && !SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            initialised = 0;
            throw new WindowUnavailable($"no window can be opened: {SDL_GetError()}");
        }
        var (w, h) = OpeningSize(remembered, wantWidth, wantHeight);
        var flags = SDL_WindowFlags.SDL_WINDOW_HIDDEN | SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        var window = SDL_CreateWindow(Title, w, h, flags);
        if (window == null) throw new WindowUnavailable($"no window can be opened: {SDL_GetError()}");
        var renderer = gpu ? SDL_CreateRenderer(window, (byte*)null) : null;
        if (renderer == null) renderer = SDL_CreateRenderer(window, "software");
        if (renderer == null)
        {
            var why = SDL_GetError();
            SDL_DestroyWindow(window);
            throw new WindowUnavailable($"the window cannot be drawn in: {why}");
        }
        // The loop presents only when something changed; it never waits on the display.
        SDL_SetRenderVSync(renderer, 0);
        SDL_SetRenderDrawBlendMode(renderer, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        SDL_SetWindowMinimumSize(window, WindowMemory.MinWidth, WindowMemory.MinHeight);
        var opened = new SdlWindow(window, renderer);
        opened.Centre();
        if (remembered?.FullScreen == true && wantWidth == null && wantHeight == null) opened.FullScreen = true;
        SDL_SyncWindow(window);
        return opened;
    }

    /// <summary>
    /// Whether the machine has a graphics card to draw with: elsewhere than on Linux SDL is left to
    /// choose; on Linux one shows as a render node (or the closed NVIDIA driver's device).
    /// </summary>
    private static bool HasGraphicsCard()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Environment.GetEnvironmentVariable("SDL_RENDER_DRIVER") is { Length: > 0 }) return true;
        try
        {
            return Directory.Exists("/dev/dri") && Directory.EnumerateFiles("/dev/dri", "renderD*").Any() || File.Exists("/dev/nvidia0");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    /// <summary>The window's opening size in the window system's units: what the settings ask, what it had last time, or most of the display.</summary>
    private static (int W, int H) OpeningSize(WindowMemory? remembered, int? wantWidth, int? wantHeight)
    {
        var (mw, mh) = DisplaySize();
        if (wantWidth == null && wantHeight == null && remembered is { } r)
        {
            var fitted = r.ClampTo(mw, mh);
            return (fitted.Width, fitted.Height);
        }
        return Asked(mw, mh, wantWidth, wantHeight);
    }

    /// <summary>
    /// The size the settings ask, in points: where the window system counts in pixels and the
    /// display is scaled up (X11, Windows), a point is that many pixels, so the window is as large
    /// to the eye as on any other display; its pictures are then made for its pixels.
    /// </summary>
    private static (int W, int H) Asked(int displayWidth, int displayHeight, int? wantWidth, int? wantHeight)
    {
        var display = SDL_GetPrimaryDisplay();
        var scale = display != 0 ? SDL_GetDisplayContentScale(display) : 1;
        if (!(scale > 0) || wantWidth == null && wantHeight == null) scale = 1;
        var (w, h) = Letterbox.OpeningSize(displayWidth, displayHeight, wantWidth, wantHeight);
        return ((int)MathF.Round(w * scale), (int)MathF.Round(h * scale));
    }

    /// <summary>A remembered size as the window would open at it on this display.</summary>
    public (int Width, int Height) Fit(WindowMemory remembered)
    {
        var (mw, mh) = DisplaySize();
        var fitted = remembered.ClampTo(mw, mh);
        return (fitted.Width, fitted.Height);
    }

    private static (int W, int H) DisplaySize()
    {
        var display = SDL_GetPrimaryDisplay();
        SDL_Rect usable;
        if (display != 0 && SDL_GetDisplayUsableBounds(display, &usable)) return (usable.w, usable.h);
        var mode = display != 0 ? SDL_GetCurrentDisplayMode(display) : null;
        return mode != null ? (mode->w, mode->h) : (0, 0);
    }

    /// <summary>Gives the window a size the settings ask for, centred on its display.</summary>
    public void Resize(int? wantWidth, int? wantHeight)
    {
        var (mw, mh) = DisplaySize();
        var (w, h) = Asked(mw, mh, wantWidth, wantHeight);
        var (cw, ch) = Size;
        if (w == cw && h == ch) return;
        SDL_SetWindowSize(Handle, w, h);
        Centre();
        // The window system takes its time: the size is waited for, so the first frame is drawn for it.
        SDL_SyncWindow(Handle);
    }

    private void Centre() => SDL_SetWindowPosition(Handle, (int)SDL_WINDOWPOS_CENTERED, (int)SDL_WINDOWPOS_CENTERED);

    /// <summary>The window's size in points (what it is remembered by).</summary>
    public (int Width, int Height) Size
    {
        get
        {
            int w, h;
            SDL_GetWindowSize(Handle, &w, &h);
            return (w, h);
        }
    }

    /// <summary>The size drawn into, in the display's own pixels.</summary>
    public (int Width, int Height) PixelSize
    {
        get
        {
            int w, h;
            if (!SDL_GetCurrentRenderOutputSize(Renderer, &w, &h)) SDL_GetWindowSizeInPixels(Handle, &w, &h);
            return (w, h);
        }
    }

    public bool FullScreen
    {
        get => coveringDisplay != null || (SDL_GetWindowFlags(Handle) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;
        set
        {
            if (value == FullScreen) return;
            windowManagerMissing ??= X11Desktop.LacksWindowManager(Handle);
            // Borderless, at the desktop's own mode: switching back and forth is instant.
            if (windowManagerMissing != true) SDL_SetWindowFullscreen(Handle, value);
            else if (value) CoverDisplay();
            else Uncover();
        }
    }

    // With no window manager to grant full screen, the window covers its display itself.
    private bool? windowManagerMissing;
    private SDL_Rect? coveringDisplay;

    private void CoverDisplay()
    {
        int x, y, w, h;
        SDL_GetWindowPosition(Handle, &x, &y);
        SDL_GetWindowSize(Handle, &w, &h);
        var display = SDL_GetDisplayForWindow(Handle);
        SDL_Rect bounds;
        if (display == 0 || !SDL_GetDisplayBounds(display, &bounds)) return;
        coveringDisplay = new SDL_Rect { x = x, y = y, w = w, h = h };
        SDL_SetWindowPosition(Handle, bounds.x, bounds.y);
        SDL_SetWindowSize(Handle, bounds.w, bounds.h);
        SDL_RaiseWindow(Handle);
    }

    private void Uncover()
    {
        if (coveringDisplay is not { } was) return;
        coveringDisplay = null;
        SDL_SetWindowSize(Handle, was.w, was.h);
        SDL_SetWindowPosition(Handle, was.x, was.y);
    }

    public bool Minimized => (SDL_GetWindowFlags(Handle) & SDL_WindowFlags.SDL_WINDOW_MINIMIZED) != 0;

    public bool Focused => (SDL_GetWindowFlags(Handle) & SDL_WindowFlags.SDL_WINDOW_INPUT_FOCUS) != 0;

    public void Show() => SDL_ShowWindow(Handle);

    /// <summary>Wakes the loop from its wait for events (any thread).</summary>
    public static void Wake()
    {
        if (Volatile.Read(ref initialised) == 0) return;
        SDL_Event e = default;
        e.type = WakeEvent;
        SDL_PushEvent(&e);
    }

    public static bool IsWake(in SDL_Event e) => e.type == WakeEvent;

    public void Dispose()
    {
        if (Renderer != null) SDL_DestroyRenderer(Renderer);
        if (Handle != null) SDL_DestroyWindow(Handle);
        Renderer = null;
        Handle = null;
    }
}

/// <summary>No window could be opened: no display, or nothing to draw with.</summary>
public sealed class WindowUnavailable(string message) : Exception(message);
