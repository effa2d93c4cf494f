using Atelier.Engine.Files;
using Atelier.Engine.Store;
using Atelier.Launch;

namespace Atelier.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Diagnostics.StartupTrace.MainEntered = DateTime.UtcNow;
        if (OperatingSystem.IsWindows()) WindowsConsole.Connect(() => StoreFolder(args));
        BundleLibraries.Register();
        Pictures.MemoryRelief.LimitArenas();
        if (!WantsWindow(args)) return Launcher.Run(args, () => new Window.WindowHost(Console.Error), Console.Out, Console.Error);
        // Skia is slow to start on its first picture; start it now, while the launcher reads
        // the layouts and the window opens.
        Pictures.PngFiles.WarmUpInBackground();
        // no picture of this window's size is kept yet: the SVG reader is started while the window opens
        if (!Window.OpeningSizeMemory.HasPicturesFor(Pictures.RasterCache.Default())) Pictures.SvgRasterizer.WarmUpInBackground();
        Window.WindowIcon.Prepare();
        return Window.MainThreadWindow.Run(window => Launcher.Run(args, () => new Window.WindowHost(Console.Error, window), Console.Out, Console.Error));
    }

    /// <summary>The progress folder this run uses: the log of a run started without a console goes there.</summary>
    private static string StoreFolder(string[] args)
    {
        try { return LaunchOptions.Parse(args).StoreFolder is { } given ? Path.GetFullPath(given) : FileProgressStore.DefaultFolder(); }
        catch (UsageException) { return FileProgressStore.DefaultFolder(); }
    }

    /// <summary>Whether this run will open the window: then it is opened while the launcher reads the game.</summary>
    private static bool WantsWindow(string[] args)
    {
        try
        {
            var options = LaunchOptions.Parse(args);
            if (options.Headless || options.Help || options.ShowVersion) return false;
        }
        catch (UsageException)
        {
            return false; // the launcher says what is wrong; no window is needed for that
        }
        return !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
    }
}
