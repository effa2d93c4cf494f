using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Raylib_cs;

namespace Atelier.Desktop.Window;

/// <summary>
/// Opening a window takes as long as the launcher takes to read the game (both are a good part
/// of start-up), so the two happen at once: the main thread opens the window, hidden, while the
/// launcher runs on another thread; when the launcher hands the game to the window host, the
/// game runs on the main thread in that window. If the launcher ends without a game (a bad
/// option, a broken layout) the window closes without ever having been shown.
/// </summary>
public sealed class MainThreadWindow
{
    private readonly BlockingCollection<Action> jobs = new();
    private readonly int mainThread = Environment.CurrentManagedThreadId;
    private ExceptionDispatchInfo? launcherFault;
    private int exitCode;

    /// <summary>Whether the window is open, hidden, waiting for a game.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Runs the launcher on its own thread and serves its window on this one; returns the launcher's exit status.</summary>
    public static int Run(Func<MainThreadWindow, int> launcher)
    {
        var window = new MainThreadWindow();
        var thread = new Thread(() => window.Finish(() => launcher(window))) { Name = "launcher", IsBackground = true };
        thread.Start();
        window.Open();
        return window.Serve();
    }

    /// <summary>Opens the window at its opening size, hidden (main thread).</summary>
    public void Open()
    {
        IsOpen = WindowOpening.Open(null, null);
    }

    /// <summary>Runs a job on the main thread and waits for it: the window host's whole game.</summary>
    public T Invoke<T>(Func<T> job)
    {
        if (Environment.CurrentManagedThreadId == mainThread) return job();
        T result = default!;
        ExceptionDispatchInfo? fault = null;
        using var done = new ManualResetEventSlim();
        jobs.Add(() =>
        {
            try { result = job(); }
            catch (Exception e) { fault = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        done.Wait();
        fault?.Throw();
        return result;
    }

    private int Serve()
    {
        foreach (var job in jobs.GetConsumingEnumerable()) job();
        if (IsOpen && Raylib.IsWindowReady()) Raylib.CloseWindow();
        IsOpen = false;
        launcherFault?.Throw();
        return exitCode;
    }

    private void Finish(Func<int> launcher)
    {
        try { exitCode = launcher(); }
        catch (Exception e) { launcherFault = ExceptionDispatchInfo.Capture(e); }
        finally { jobs.CompleteAdding(); }
    }
}

/// <summary>How the window opens: hidden, at its opening size, centred on its monitor.</summary>
public static class WindowOpening
{
    public const string Title = "Atelier";

    /// <summary>Opens the window hidden; false when there is no display to open it on (see <see cref="DisplayCheck"/>).</summary>
    public static bool Open(int? width, int? height)
    {
        if (DisplayCheck.Problem() != null) return false;
        // raylib's notes are for raylib's developers; errors still show.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // Hidden until the first frame is ready, so it never shows at the wrong size or empty.
        // It keeps running while minimised: the game's time (an advert's countdown) goes on.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(540, 1044, Title);
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetExitKey(KeyboardKey.Null);
        // raylib's own pacing is off: the game's loop keeps its own time for polling and frames.
        Raylib.SetTargetFPS(0);
        Raylib.SetWindowMinSize(180, 348);
        Resize(width, height);
        return true;
    }

    /// <summary>Gives the window its opening size: most of the monitor's height, unless the settings say otherwise.</summary>
    public static void Resize(int? width, int? height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (mw, mh) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var (w, h) = Letterbox.OpeningSize(mw, mh, width, height);
        if (w == Raylib.GetScreenWidth() && h == Raylib.GetScreenHeight()) return;
        Raylib.SetWindowSize(w, h);
        if (mw <= 0 || mh <= 0) return;
        var at = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)at.X + Math.Max(0, (mw - w) / 2), (int)at.Y + Math.Max(0, (mh - h) / 2));
    }
}
