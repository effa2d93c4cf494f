using System.Diagnostics;
using System.Globalization;

namespace Atelier.Tests;

/// <summary>
/// A window test, run once on each desktop of <see cref="Desktops"/>: it needs Xvfb, openbox,
/// xdotool and ImageMagick's import, and fails when one is missing, saying so. It is skipped
/// only when ATELIER_NO_WINDOW=1.
/// </summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (Environment.GetEnvironmentVariable("ATELIER_NO_WINDOW") == "1") Skip = "ATELIER_NO_WINDOW=1 turns the window tests off";
    }
}

/// <summary>A window test on one desktop (in-process device tests use the bare one).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("ATELIER_NO_WINDOW") == "1") Skip = "ATELIER_NO_WINDOW=1 turns the window tests off";
    }
}

/// <summary>An X server of the tests' own: its display, and whether a window manager runs on it.</summary>
public sealed record DesktopServer(string Name, string Display, bool WindowManager)
{
    public override string ToString() => Name;
}

/// <summary>
/// The desktops the window tests run on, each an Xvfb of their own (1280 x 1024): "bare", with
/// no window manager, as a CI display is, and "openbox", with a window manager, as every
/// player's desktop has. A window manager changes what the X server delivers (it grabs the
/// buttons of client windows to focus them, reparents, decorates and places them), so a test
/// that passes on the bare one alone proves little.
/// </summary>
public sealed class Desktops : IDisposable
{
    public const string Bare = "bare";
    public const string Openbox = "openbox";

    private readonly Dictionary<string, DesktopServer> started = new();
    private readonly List<Process> processes = new();

    public DesktopServer Get(string name)
    {
        lock (started)
        {
            if (!started.TryGetValue(name, out var desktop)) started[name] = desktop = Start(name);
            return desktop;
        }
    }

    private DesktopServer Start(string name)
    {
        foreach (var tool in new[] { "Xvfb", "xdotool", "import", "xprop", "xwininfo" }.Concat(name == Openbox ? new[] { "openbox", "wmctrl" } : Array.Empty<string>()))
            if (Run("sh", null, "-c", $"command -v {tool}").Code != 0)
                Assert.Fail($"the window tests need {tool} (./test.sh installs it: apt-get install -y xvfb openbox wmctrl xdotool imagemagick x11-utils)");
        // Xvfb picks a free display itself and says which: tests of other checkouts may run beside these.
        var numberFile = Path.Combine(Path.GetTempPath(), $"atelier-xvfb-{Guid.NewGuid():N}");
        var xvfb = Spawn("sh", null, "-c", $"exec Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>'{numberFile}'");
        string? display = null;
        Until(() =>
        {
            if (xvfb.HasExited) Assert.Fail($"Xvfb ended at start (exit {xvfb.ExitCode})");
            var text = File.Exists(numberFile) ? File.ReadAllText(numberFile) : "";
            if (!text.EndsWith('\n')) return false;
            display = ":" + text.Trim();
            return true;
        }, "Xvfb to start");
        File.Delete(numberFile);
        if (name == Openbox)
        {
            var wm = Spawn("openbox", display, "--sm-disable");
            // The window manager is up once it has claimed the screen.
            Until(() =>
            {
                if (wm.HasExited) Assert.Fail($"openbox ended at start (exit {wm.ExitCode})");
                return Run("xprop", display, "-root", "_NET_SUPPORTING_WM_CHECK").Output.Contains("window id", StringComparison.Ordinal);
            }, "openbox to manage the screen");
        }
        return new DesktopServer(name, display!, name == Openbox);
    }

    private Process Spawn(string file, string? display, params string[] args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (display != null) start.Environment["DISPLAY"] = display;
        var p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        lock (processes) processes.Add(p);
        return p;
    }

    private static void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) Assert.Fail($"waited 20 s for {what}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Runs a program to its end on a display (null: none given).</summary>
    public static (int Code, string Output) Run(string file, string? display, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (display != null) start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit((int)TimeSpan.FromMinutes(5).TotalMilliseconds))
        {
            p.Kill(entireProcessTree: true);
            return (-1, $"{file} did not finish");
        }
        return (p.ExitCode, output.Result + errors.Result);
    }

    public void Dispose()
    {
        lock (processes)
        {
            // The window manager first, then the servers.
            foreach (var p in Enumerable.Reverse(processes))
            {
                try
                {
                    if (!p.HasExited) p.Kill();
                    p.WaitForExit(5000);
                }
                catch (InvalidOperationException) { }
                p.Dispose();
            }
            processes.Clear();
        }
    }
}

/// <summary>
/// Every class that opens windows on the tests' desktops runs in this one collection, one test at
/// a time, and the collection runs alone, after the others: the window tests share the displays,
/// set the process's DISPLAY, and time real presses (a double click 1 ms apart must stay one tap
/// per press), which a machine busy with other tests would blur.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DesktopCollection : ICollectionFixture<Desktops>
{
    public const string Name = "desktops";
}

internal static class Invariant
{
    public static string S(int v) => v.ToString(CultureInfo.InvariantCulture);
}
