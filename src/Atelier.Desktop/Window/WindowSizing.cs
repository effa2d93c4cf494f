using System.Diagnostics;
using Atelier.Desktop.Pictures;
using Atelier.Engine.Timing;

namespace Atelier.Desktop.Window;

/// <summary>
/// The window's size and full screen: it opens as the settings say or as it was left last time,
/// follows the player's resizes, which it takes as settled once a size has held a moment, and
/// keeps its size for the next start unless the settings fix it.
/// </summary>
public sealed class WindowSizing(GameSettings settings, RasterCache cache, Stopwatch clock)
{
    // A size held this long is taken as settled: a window being dragged sends sizes far more often.
    private const double ResizeSettle = 0.08;

    private SdlWindow? window;
    private double resizedAt = -1;
    private (int Width, int Height) windowedSize;
    private bool fullScreenWanted;

    /// <summary>Where the canvas lies in the window, at the size it has now (or is expected to open at).</summary>
    public Letterbox Box { get; private set; }

    /// <summary>Whether the window was opened here (not taken over from the main thread), and is closed here.</summary>
    public bool OwnsWindow { get; private set; }

    private bool SizeFromSettings => settings.WindowWidth != null || settings.WindowHeight != null;

    /// <summary>
    /// The size the window will most likely open at, before it does: the settings', or the one it
    /// was left at last time (nearly always the size it opens at now); null when neither is known.
    /// </summary>
    public (int Width, int Height)? Expected() =>
        settings.WindowWidth != null && settings.WindowHeight != null
            ? (settings.WindowWidth.Value, settings.WindowHeight.Value)
            : OpeningSizeMemory.Recall(cache) is { FullScreen: false, IsPlausible: true } m ? (m.Width, m.Height) : null;

    /// <summary>Lays the canvas out for a size the window is expected to open at.</summary>
    public void Expect(int width, int height) => Box = Letterbox.For(width, height);

    /// <summary>Takes over the window opened early, or opens it now; then sizes it as the settings say.</summary>
    public SdlWindow Open(MainThreadWindow? opened)
    {
        SdlWindow w;
        if (opened?.Opened is { } early)
        {
            w = early;
            if (SizeFromSettings)
            {
                w.FullScreen = false;
                w.Resize(settings.WindowWidth, settings.WindowHeight);
            }
        }
        else if (opened?.Problem is { } problem) throw new WindowUnavailable(problem);
        else
        {
            w = SdlWindow.Open(SizeFromSettings ? null : OpeningSizeMemory.Recall(cache), settings.WindowWidth, settings.WindowHeight);
            OwnsWindow = true;
        }
        window = w;
        windowedSize = w.FullScreen ? OpeningSizeMemory.Recall(cache) is { } m ? w.Fit(m) : w.Size : w.Size;
        var (pw, ph) = w.PixelSize;
        Box = Letterbox.For(pw, ph);
        return w;
    }

    /// <summary>The window's size and full screen are kept for next time, unless the settings fix its size.</summary>
    public void Remember()
    {
        if (window == null || SizeFromSettings) return;
        var full = window.FullScreen;
        if (!full) windowedSize = window.Size;
        OpeningSizeMemory.Remember(cache, new WindowMemory(windowedSize.Width, windowedSize.Height, full));
    }

    public void ToggleFullScreen()
    {
        var w = window!;
        if (!w.FullScreen) windowedSize = w.Size;
        w.FullScreen = !w.FullScreen;
        Resized();
    }

    /// <summary>Follows the game's run settings when their full-screen flag changes, and only then: the player's own choice stays.</summary>
    public void ApplyRunSettings(bool fullScreen)
    {
        if (fullScreen == fullScreenWanted) return;
        fullScreenWanted = fullScreen;
        if (fullScreen != window!.FullScreen) ToggleFullScreen();
    }

    /// <summary>The window's size, its pixel density or its full screen changed (or may have).</summary>
    public void Resized() => resizedAt = clock.Elapsed.TotalSeconds;

    /// <summary>When a size the window has will count as settled, while one is waiting to.</summary>
    public double? SettlesAt => resizedAt >= 0 ? resizedAt + ResizeSettle : null;

    /// <summary>Takes the size the window has as settled at once, without waiting (and without keeping it for next time).</summary>
    public void SettleNow() => resizedAt = -1;

    /// <summary>
    /// After a resize: whether the canvas moved in the window (it is drawn at once, its pictures
    /// stretched) and whether the size has now settled (the pictures and glyphs are to be made
    /// anew for it; the size is kept for next time after that, by <see cref="Remember"/>).
    /// </summary>
    public (bool Moved, bool Settled) Follow(double now)
    {
        if (resizedAt < 0) return (false, false);
        var (pw, ph) = window!.PixelSize;
        var resized = Letterbox.For(pw, ph);
        var moved = resized != Box;
        Box = resized;
        if (now - resizedAt < ResizeSettle) return (moved, false);
        resizedAt = -1;
        return (moved, true);
    }
}
