using System.Diagnostics;
using System.Globalization;
using Atelier.Platform;

namespace Atelier.Tests;

/// <summary>
/// A test that plays the built game in a real window: it needs an X server (DISPLAY, e.g. Xvfb)
/// and xdotool and ImageMagick's import. Without a display it fails, saying so; it is skipped
/// only when ATELIER_NO_WINDOW=1.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("ATELIER_NO_WINDOW") == "1") Skip = "ATELIER_NO_WINDOW=1 turns the window tests off";
    }
}

/// <summary>
/// The game in its window, clicked the way a player clicks: quick 10 ms clicks at places worked
/// out from the layouts' canvas rectangles and the window's geometry. Each click must reach its
/// control exactly once, the screen must change with it, and the recording of the game must
/// replay headless to the same place.
/// </summary>
public sealed class WindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly string work = Directory.CreateTempSubdirectory("atelier-window-").FullName;
    private readonly List<string> stderr = new();
    private Process? game;

    [WindowFact]
    public void QuickClicksStartTheGameAndTurnTheRoomAndTheRecordingReplays()
    {
        RequireTools();
        var assets = new AssetCatalog(Path.Combine(RepoRoot, "assets"));
        var newGame = assets.Screen("taitlegamen").Elements.Single(e => e.Taps.Contains("newgametap"));
        // Every wall view has its own right arrow, all in the same place; the one in sight takes the tap.
        var rightArrows = assets.Screen("gamegamen").Elements.Where(e => e.Key == "right").ToList();
        Assert.NotEmpty(rightArrows);
        var arrowRect = rightArrows[0].Rect;
        var log = Path.Combine(work, "game.log");
        var recording = Path.Combine(work, "played.script");

        // A small window in the screen's corner, clear of other tests' windows, which open centred.
        var settings = Path.Combine(work, "settings.json");
        File.WriteAllText(settings, """{ "window": { "width": 360, "height": 696 } }""");
        game = StartGame("--store", Path.Combine(work, "store"), "--log", log, "--record", recording, "--settings", settings);
        var window = FindWindow(game);
        WaitFor(() => Said("trace first-frame"), "the title's first frame");
        var title = Capture(window);
        Assert.True(title.Spread() > 20, "the title's screenshot is blank");

        Click(window, newGame.Rect);
        WaitFor(() => LogLines(log).Contains("screen gamegamen"), "the room to load after the new-game click");
        Assert.Equal(1, LogLines(log).Count(l => l == "tap newgame"));
        WaitFor(() => Said("trace room-frame"), "the room's first frame");

        // The room opens behind a cover that fades out and takes taps meanwhile: after it, the
        // arrow turns the room to the right wall.
        Thread.Sleep(2000);
        var front = Capture(window);
        Assert.True(front.DiffersFrom(title), "the room looks like the title");
        var arrowTaps = 0;
        for (var attempt = 0; attempt < 10 && arrowTaps == 0; attempt++)
        {
            front = Capture(window);
            Click(window, arrowRect);
            WaitFor(() => LogLines(log).Count(l => l.StartsWith("tap ", StringComparison.Ordinal)) > 1 + attempt, "the arrow click to be delivered");
            arrowTaps = LogLines(log).Count(l => rightArrows.Any(a => l == "tap " + a.Name));
        }
        Assert.Equal(1, arrowTaps);
        Thread.Sleep(500);
        var right = Capture(window);
        Assert.True(right.DiffersFrom(front), "the right arrow's click did not change the room");

        StopGame();
        // The recording ends where the window left off: on the right wall.
        File.AppendAllText(recording, "expect screen gamegamen\nexpect showing migi\n");
        var replay = RunToEnd(GamePath, "--headless", "--script", recording, "--store", Path.Combine(work, "replay-store"));
        Assert.True(replay.ExitCode == 0, $"the recorded game did not replay headless (exit {replay.ExitCode}): {replay.Output}\n{File.ReadAllText(recording)}");
    }

    // ---- the game's process -------------------------------------------------------------------

    private Process StartGame(params string[] args)
    {
        var start = new ProcessStartInfo(GamePath) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["ATELIER_TRACE"] = "1";
        // A cache of its own: the test starts as a player's very first run does.
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(work, "cache");
        var p = Process.Start(start)!;
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (stderr) stderr.Add(e.Data);
        };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return p;
    }

    private bool Said(string text)
    {
        lock (stderr) return stderr.Any(l => l.StartsWith(text, StringComparison.Ordinal));
    }

    private string Stderr()
    {
        lock (stderr) return string.Join("\n", stderr);
    }

    private void StopGame()
    {
        if (game == null) return;
        if (!game.HasExited) game.Kill();
        game.WaitForExit(10_000);
        game.Dispose();
        game = null;
    }

    /// <summary>The built game beside its assets; built first when the desktop project has not been.</summary>
    private static string GamePath => LazyGame.Value;

    private static readonly Lazy<string> LazyGame = new(() =>
    {
        // This test assembly lies in tests/Atelier.Tests/bin/CONFIGURATION/FRAMEWORK.
        var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = framework.Parent?.Name ?? "Debug";
        var project = Path.Combine(RepoRoot, "src", "Atelier.Desktop");
        var path = Path.Combine(project, "bin", configuration, framework.Name, "atelier");
        if (File.Exists(path)) return path;
        var build = RunToEnd("dotnet", "build", project, "-c", configuration, "-nologo", "-v", "quiet");
        Assert.True(build.ExitCode == 0 && File.Exists(path), $"the desktop game could not be built at {path}: {build.Output}");
        return path;
    });

    private static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Atelier.slnx"))) return d.FullName;
            throw new InvalidOperationException("the repository (Atelier.slnx) was not found above the test assembly");
        }
    }

    // ---- the window -------------------------------------------------------------------------

    private readonly record struct Window(string Id, int X, int Y, int Width, int Height)
    {
        /// <summary>A canvas point on the screen, the way the game places its 720 x 1392 canvas and banner strip.</summary>
        public (int X, int Y) ToScreen(float cx, float cy)
        {
            var scale = Math.Min(Width / 720f, Height / 1392f);
            var ox = MathF.Floor((Width - 720 * scale) / 2);
            var oy = MathF.Floor((Height - 1392 * scale) / 2);
            return ((int)(X + ox + cx * scale), (int)(Y + oy + cy * scale));
        }
    }

    private static void RequireTools()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("the window tests need an X server, but DISPLAY is not set: start one (./test.sh does, with Xvfb), or set ATELIER_NO_WINDOW=1 to skip them");
        foreach (var tool in new[] { "xdotool", "import" })
            if (RunToEnd("sh", "-c", $"command -v {tool}").ExitCode != 0)
                Assert.Fail($"the window tests need {tool} (apt-get install -y xdotool imagemagick)");
    }

    private Window FindWindow(Process p)
    {
        string id = "";
        WaitFor(() =>
        {
            var found = RunToEnd("xdotool", "search", "--onlyvisible", "--pid", p.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Atelier$");
            id = found.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "";
            return found.ExitCode == 0 && id.Length > 0;
        }, "the game's window to show");
        RunToEnd("xdotool", "windowmove", "--sync", id, "0", "0");
        var shell = RunToEnd("xdotool", "getwindowgeometry", "--shell", id).Output;
        int Value(string key) => int.Parse(shell.Split('\n').Single(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..].Trim(), CultureInfo.InvariantCulture);
        return new Window(id, Value("X"), Value("Y"), Value("WIDTH"), Value("HEIGHT"));
    }

    /// <summary>A quick click at the centre of a canvas rectangle: the button is down for 10 ms.</summary>
    private static void Click(Window w, RectF rect)
    {
        var (x, y) = w.ToScreen(rect.CenterX, rect.CenterY);
        RunToEnd("xdotool", "windowraise", w.Id);
        var click = RunToEnd("xdotool", "mousemove", "--sync", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", "0.01", "mouseup", "1");
        Assert.True(click.ExitCode == 0, "xdotool could not click: " + click.Output);
    }

    /// <summary>The window's part of the screen, as the X server shows it.</summary>
    private Shot Capture(Window w)
    {
        var file = Path.Combine(work, $"shot-{Guid.NewGuid():N}.ppm");
        var import = RunToEnd("import", "-window", "root", "-depth", "8", "ppm:" + file);
        Assert.True(import.ExitCode == 0, "import could not take a screenshot: " + import.Output);
        return Shot.Read(file).Crop(w.X, w.Y, w.Width, w.Height);
    }

    /// <summary>An RGB picture read from a PPM file, and the two measures the test needs of it.</summary>
    private sealed class Shot
    {
        private readonly int width;
        private readonly int height;
        private readonly byte[] rgb;

        private Shot(int width, int height, byte[] rgb)
        {
            this.width = width;
            this.height = height;
            this.rgb = rgb;
        }

        public static Shot Read(string path)
        {
            var data = File.ReadAllBytes(path);
            var pos = 0;
            string Token()
            {
                while (pos < data.Length && (char.IsWhiteSpace((char)data[pos]) || data[pos] == '#'))
                {
                    if (data[pos] == '#') while (pos < data.Length && data[pos] != '\n') pos++;
                    else pos++;
                }
                var start = pos;
                while (pos < data.Length && !char.IsWhiteSpace((char)data[pos])) pos++;
                return System.Text.Encoding.ASCII.GetString(data, start, pos - start);
            }
            Assert.Equal("P6", Token());
            var w = int.Parse(Token(), CultureInfo.InvariantCulture);
            var h = int.Parse(Token(), CultureInfo.InvariantCulture);
            var wide = int.Parse(Token(), CultureInfo.InvariantCulture) > 255;
            pos++;
            if (!wide) return new Shot(w, h, data[pos..(pos + w * h * 3)]);
            // Two bytes a sample, the high one first.
            var narrow = new byte[w * h * 3];
            for (var i = 0; i < narrow.Length; i++) narrow[i] = data[pos + i * 2];
            return new Shot(w, h, narrow);
        }

        public Shot Crop(int x, int y, int w, int h)
        {
            x = Math.Clamp(x, 0, width - 1);
            y = Math.Clamp(y, 0, height - 1);
            w = Math.Min(w, width - x);
            h = Math.Min(h, height - y);
            var part = new byte[w * h * 3];
            for (var row = 0; row < h; row++)
                Buffer.BlockCopy(rgb, ((y + row) * width + x) * 3, part, row * w * 3, w * 3);
            return new Shot(w, h, part);
        }

        /// <summary>The standard deviation of the brightness: near 0 for a blank picture.</summary>
        public double Spread()
        {
            double sum = 0, squares = 0;
            var n = width * height;
            for (var i = 0; i < n; i++)
            {
                var v = (rgb[i * 3] + rgb[i * 3 + 1] + rgb[i * 3 + 2]) / 3.0;
                sum += v;
                squares += v * v;
            }
            var mean = sum / n;
            return Math.Sqrt(Math.Max(0, squares / n - mean * mean));
        }

        /// <summary>Whether at least a twentieth of the pixels changed clearly.</summary>
        public bool DiffersFrom(Shot other)
        {
            if (other.rgb.Length != rgb.Length) return true;
            var changed = 0;
            for (var i = 0; i < rgb.Length; i += 3)
                if (Math.Abs(rgb[i] - other.rgb[i]) + Math.Abs(rgb[i + 1] - other.rgb[i + 1]) + Math.Abs(rgb[i + 2] - other.rgb[i + 2]) > 48) changed++;
            return changed * 20 > width * height;
        }
    }

    // ---- helpers ----------------------------------------------------------------------------

    private static List<string> LogLines(string path)
    {
        if (!File.Exists(path)) return new();
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.TrimEntries).ToList();
    }

    private void WaitFor(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (game is { HasExited: true })
                Assert.Fail($"the game ended (exit {game.ExitCode}) while waiting for {what}: {Stderr()}");
            if (watch.Elapsed > Patience) Assert.Fail($"waited {Patience.TotalSeconds:F0} s for {what}; the game said: {Stderr()}");
            Thread.Sleep(50);
        }
    }

    private static (int ExitCode, string Output) RunToEnd(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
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
        StopGame();
        try { Directory.Delete(work, recursive: true); }
        catch (IOException) { }
    }
}
