using Atelier.Platform.Automation;

namespace Atelier.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The SVG reader is slow to warm up on its first picture; start it now so it runs
        // while the launcher reads the layouts and the window opens.
        Pictures.SvgRasterizer.WarmUpInBackground();
        return Launcher.Run(args, () => new Window.WindowHost(Console.Error), Console.Out, Console.Error);
    }
}
