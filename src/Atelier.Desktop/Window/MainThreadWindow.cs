using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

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

    /// <summary>The window, open and hidden, waiting for a game; null when none could be opened.</summary>
    public SdlWindow? Opened { get; private set; }

    /// <summary>Why no window could be opened, when none was.</summary>
    public string? Problem { get; private set; }

    /// <summary>Runs the launcher on its own thread and serves its window on this one; returns the launcher's exit status.</summary>
    public static int Run(Func<MainThreadWindow, int> launcher)
    {
        var window = new MainThreadWindow();
        var thread = new Thread(() => window.Finish(() => launcher(window))) { Name = "launcher", IsBackground = true };
        thread.Start();
        window.Open();
        return window.Serve();
    }

    /// <summary>Opens the window hidden (main thread), at the size it had last time if the cache remembers one.</summary>
    public void Open()
    {
        try { Opened = SdlWindow.Open(OpeningSizeMemory.Recall(Pictures.RasterCache.Default())); }
        catch (WindowUnavailable e) { Problem = e.Message; }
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
        Opened?.Dispose();
        Opened = null;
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
