using Atelier.Platform.Automation;

namespace Atelier.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The SVG reader is slow to warm up on its first picture; start it now so it runs
        // while the launcher reads the layouts and the window opens.
        if (Environment.GetEnvironmentVariable("ATELIER_PHASES") == "1") Console.Error.WriteLine($"phase main {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0}");
        Pictures.SvgRasterizer.WarmUpInBackground();
        if (!WantsWindow(args)) return Launcher.Run(args, () => new Window.WindowHost(Console.Error), Console.Out, Console.Error);
        return Window.MainThreadWindow.Run(window => Launcher.Run(args, () => new Window.WindowHost(Console.Error, window), Console.Out, Console.Error));
    }

    /// <summary>Whether this run will likely open the window: then it is opened while the launcher reads the game.</summary>
    private static bool WantsWindow(string[] args) =>
        !args.Any(a => a is "--headless" or "--help" or "-h") && (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")));
}
