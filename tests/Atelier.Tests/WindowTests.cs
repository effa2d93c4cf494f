using System.Diagnostics;
using System.Globalization;
using Atelier.Engine.Adverts;
using Atelier.Engine.Layouts;
using Atelier.Engine.Scene;

namespace Atelier.Tests;

/// <summary>
/// The game in its window, clicked the way players and their tools click: zero-length clicks
/// (press and release in one go, as a switch-access tool or a remote desktop sends them), double
/// clicks and 10 ms clicks, at places worked out from the layouts' canvas rectangles and the
/// window's geometry. Each click must reach its control exactly once, the window must show what
/// it did, and the recording of the sitting must replay headless to the same place. Every test
/// runs on a bare X server and under a window manager.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class WindowTests(Desktops desktops) : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private static readonly AssetCatalog Assets = new(Path.Combine(RepoRoot, "assets"), Behaviours.All);

    private readonly string work = Directory.CreateTempSubdirectory("atelier-window-").FullName;
    private readonly List<string> stderr = new();
    private DesktopServer desktop = null!;
    private Process? game;

    private static ScreenLayout Title => Assets.Screen("taitlegamen");
    private static ElementLayout NewGame => Title.Elements.Single(e => e.Taps.Contains("newgametap"));
    // Every wall view has its own right arrow, all in the same place; the one in sight takes the tap.
    private static List<ElementLayout> RightArrows => Assets.Screen("gamegamen").Elements.Where(e => e.Key == "right").ToList();

    /// <summary>
    /// Every press is one tap, whatever its length and however close to the one before: a
    /// 10 ms click, zero-length clicks, a double click with its presses 5 ms apart and double
    /// clicks 1 ms apart. The log has exactly one tap for each press, and the recording replays
    /// headless to the wall the window showed.
    /// </summary>
    [WindowTheory]
    [InlineData(Desktops.Bare)]
    [InlineData(Desktops.Openbox)]
    public void EveryPressIsOneTapAndTheRecordingReplays(string on)
    {
        Use(on);
        var rightArrows = RightArrows;
        Assert.NotEmpty(rightArrows);
        var arrowRect = rightArrows[0].Rect;
        var log = GameLog;
        var recording = Path.Combine(work, "played.script");
        int Turns() => LogLines(log).Count(l => rightArrows.Any(a => l == "tap " + a.Name));
        int Taps() => LogLines(log).Count(l => l.StartsWith("tap ", StringComparison.Ordinal));

        game = StartGame("--store", Path.Combine(work, "store"), "--log", log, "--record", recording, "--settings", SmallWindow());
        var window = FindWindow(game);
        WaitFor(() => Said("trace first-frame"), "the title's first frame");
        var title = Capture(window);
        WaitFor(() => (title = Capture(window)).IsReddish(window.CanvasPixels(NewGame.Rect)), "the title's new-game button to show");
        Assert.True(title.Spread() > 20, "the title's screenshot is blank");

        Click(window, NewGame.Rect, holdSeconds: 0);
        WaitFor(() => LogLines(log).Contains("screen gamegamen"), "the room to load after the new-game click");
        Assert.Equal(new[] { "tap newgame" }, LogLines(log).Where(l => l.StartsWith("tap ", StringComparison.Ordinal)));
        WaitFor(() => Said("trace room-frame"), "the room's first frame");
        WaitFor(() => Capture(window).DiffersFrom(title), "the room to show");

        // The room opens behind a cover that fades out: once the picture is still, the cover is gone.
        var still = Capture(window);
        WaitFor(() =>
        {
            Thread.Sleep(300);
            var again = Capture(window);
            var same = again.SameAs(still);
            still = again;
            return same;
        }, "the room's opening fade to end");

        // Eight zero-length clicks, each awaited and seen: every one turns the room once more.
        var before = still;
        for (var i = 1; i <= 8; i++)
        {
            Click(window, arrowRect, holdSeconds: 0);
            WaitFor(() => Turns() >= i, $"zero-length click {i} to turn the room");
            var previous = before;
            WaitFor(() => (before = Capture(window)).DiffersFrom(previous), $"the wall after zero-length click {i}");
        }
        // A double click with its presses 5 ms apart, then one more click: twelve presses in all, twelve taps.
        DoubleClick(window, arrowRect, delayMs: 5);
        WaitFor(() => Turns() >= 10, "both clicks of the 5 ms double click");
        Click(window, arrowRect, holdSeconds: 0);
        WaitFor(() => Turns() >= 11, "the click after the double click");
        Thread.Sleep(300);
        Assert.Equal(11, Turns());
        Assert.Equal(12, Taps());
        // Five double clicks a millisecond apart, and a 10 ms click: eleven more.
        for (var i = 1; i <= 5; i++)
        {
            DoubleClick(window, arrowRect, delayMs: 1);
            WaitFor(() => Turns() >= 11 + 2 * i, $"both clicks of double click {i}");
        }
        Click(window, arrowRect, holdSeconds: 0.01);
        WaitFor(() => Turns() >= 22, "the 10 ms click");
        Thread.Sleep(300);
        Assert.Equal(22, Turns());
        Assert.Equal(23, Taps());

        StopGame();
        // 22 turns to the right from the front wall: the room faces its back wall.
        File.AppendAllText(recording, "expect screen gamegamen\nexpect showing ura\n");
        var replay = RunToEnd(GamePath, "--headless", "--script", recording, "--store", Path.Combine(work, "replay-store"));
        Assert.True(replay.ExitCode == 0, $"the recorded game did not replay headless (exit {replay.ExitCode}): {replay.Output}\n{File.ReadAllText(recording)}");
    }

    /// <summary>
    /// F11 puts the window in full screen, laid out for the whole screen, and F11 again brings it
    /// back to its size; the title is drawn whole in both.
    /// </summary>
    [WindowTheory]
    [InlineData(Desktops.Bare)]
    [InlineData(Desktops.Openbox)]
    public void FullScreenAndBack(string on)
    {
        Use(on);
        game = StartGame("--store", Path.Combine(work, "store"), "--settings", SmallWindow());
        var window = FindWindow(game);
        WaitFor(() => Capture(window).IsReddish(window.CanvasPixels(NewGame.Rect)), "the title's new-game button to show");

        Key(window, "F11");
        var full = window;
        WaitFor(() => (full = Geometry(window.Id)) is { Width: 1280, Height: 1024 }, "the window to fill the screen");
        WaitFor(() => Capture(full).IsReddish(full.CanvasPixels(NewGame.Rect)), "the title laid out for the full screen");

        Key(full, "F11");
        var back = full;
        WaitFor(() => (back = Geometry(window.Id)) is { Width: 360, Height: 696 }, "the window to come back to its size");
        WaitFor(() => Capture(back).IsReddish(back.CanvasPixels(NewGame.Rect)), "the title laid out for the window again");
    }

    /// <summary>
    /// Closing the window (through the window manager where there is one, as its close button
    /// and Alt+F4 do) with progress a save would keep asks first; Escape goes back to the game,
    /// "save and quit" saves and ends it; a continued game that has done nothing since, and the
    /// title, close at once.
    /// </summary>
    [WindowTheory]
    [InlineData(Desktops.Bare)]
    [InlineData(Desktops.Openbox)]
    public void ClosingWithProgressAtStakeAsksFirst(string on)
    {
        Use(on);
        var store = Path.Combine(work, "store");
        var log = GameLog;
        var card = new RectF(QuitLayer.Card.X + 12, QuitLayer.Card.Y + QuitLayer.Card.H - 30, 40, 16);
        game = StartGame("--store", store, "--log", log, "--settings", SmallWindow());
        var window = FindWindow(game);
        WaitFor(() => Capture(window).IsReddish(window.CanvasPixels(NewGame.Rect)), "the title's new-game button to show");
        Click(window, NewGame.Rect, holdSeconds: 0);
        WaitFor(() => LogLines(log).Contains("screen gamegamen"), "the room to load");
        Thread.Sleep(2000);

        AskToClose(window);
        WaitFor(() => Capture(window).IsNear(window.CanvasPixels(card), 0xfb, 0xf6, 0xea), "the question before closing");
        Thread.Sleep(500);
        Assert.False(game.HasExited, "the game closed without asking, with a new game unsaved");
        Key(window, "Escape");
        WaitFor(() => LogLines(log).Contains("tap quit-back"), "Escape to go back to the game");
        WaitFor(() => !Capture(window).IsNear(window.CanvasPixels(card), 0xfb, 0xf6, 0xea), "the question to go");

        AskToClose(window);
        WaitFor(() => Capture(window).IsNear(window.CanvasPixels(card), 0xfb, 0xf6, 0xea), "the question again");
        Click(window, QuitLayer.SaveControl, holdSeconds: 0);
        WaitFor(() => game.HasExited, "the game to save and quit");
        Assert.Equal(0, game.ExitCode);
        Assert.Contains("\"saved0\":2", File.ReadAllText(Path.Combine(store, "progress.json")).Replace(" ", ""));
        StopGame();

        // Continued with nothing done since the save: nothing to lose.
        game = StartGame("--store", store, "--log", log, "--settings", SmallWindow());
        window = FindWindow(game);
        WaitFor(() => Said("trace first-frame"), "the title's first frame");
        var loadbotan = Title.Elements.Single(e => e.Taps.Contains("loadgametap"));
        WaitFor(() => Capture(window).IsReddish(window.CanvasPixels(loadbotan.Rect)), "the continue button");
        Click(window, loadbotan.Rect, holdSeconds: 0);
        WaitFor(() => LogLines(log).Count(l => l == "screen gamegamen") == 2, "the continued room");
        Thread.Sleep(500);
        AskToClose(window);
        WaitFor(() => game.HasExited, "the continued game to close at once");
        StopGame();

        // The title closes at once.
        game = StartGame("--store", store, "--settings", SmallWindow());
        window = FindWindow(game);
        WaitFor(() => Said("trace first-frame"), "the title's first frame");
        AskToClose(window);
        WaitFor(() => game.HasExited, "the title to close at once");
        Assert.Equal(0, game.ExitCode);
    }

    /// <summary>
    /// On a display scaled to twice the pixel density (SDL's X11 scale setting), the window asked
    /// for in points has twice the pixels, its pictures are made for those pixels, so the canvas
    /// stays sharp, and a click lands on the control drawn under it.
    /// </summary>
    [WindowTheory]
    [InlineData(Desktops.Bare)]
    [InlineData(Desktops.Openbox)]
    public void AtTwiceThePixelDensityTheCanvasIsSharpAndTapsLandWhereDrawn(string on)
    {
        Use(on);
        var settings = Path.Combine(work, "settings.json");
        File.WriteAllText(settings, """{ "window": { "width": 250, "height": 400 } }""");
        var log = GameLog;
        game = StartGameWith(new Dictionary<string, string> { ["SDL_VIDEO_X11_SCALING_FACTOR"] = "2" },
            "--store", Path.Combine(work, "store"), "--log", log, "--settings", settings);
        var window = FindWindow(game);
        Assert.Equal((500, 800), (window.Width, window.Height));
        WaitFor(() => Capture(window).IsReddish(window.CanvasPixels(NewGame.Rect)), "the title's new-game button where the pixels put it");

        var pictures = Path.Combine(work, "cache", "atelier", "pictures");
        var sharp = Desktop.Pictures.RasterCache.ScaleName(Desktop.Window.Letterbox.For(500, 800).Scale);
        WaitFor(() => Directory.Exists(Path.Combine(pictures, sharp)) && Directory.EnumerateFiles(Path.Combine(pictures, sharp), "*.png").Any(), "pictures made for the window's pixels");

        Click(window, NewGame.Rect, holdSeconds: 0);
        WaitFor(() => LogLines(log).Contains("screen gamegamen"), "the room after a click on the drawn new-game button");
        Assert.Equal("tap newgame", LogLines(log).First(l => l.StartsWith("tap ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A script played in the window at the game's own pace: each screenshot it takes is what
    /// should be in sight then, and differs from the one before.
    /// </summary>
    [WindowTheory]
    [InlineData(Desktops.Bare)]
    [InlineData(Desktops.Openbox)]
    public void AScriptsScreenshotsInTheWindowShowEachStage(string on)
    {
        Use(on);
        var script = Path.Combine(work, "stages.script");
        File.WriteAllText(script, """
            screenshot shots/title.png
            tap newgame
            wait 3
            screenshot shots/front.png
            tap migihe
            frames 2
            screenshot shots/right.png
            tap douga
            wait 0.5
            screenshot shots/advert.png
            advert close
            frames 2
            screenshot shots/closed.png
            """.Replace("shots/", Path.Combine(work, "shots") + "/"));
        var run = RunGameToEnd("--store", Path.Combine(work, "store"), "--script", script, "--settings", SmallWindow());
        Assert.True(run.ExitCode == 0, $"the script did not play in the window (exit {run.ExitCode}): {run.Output}");
        // Every picture a screenshot has in sight is drawn in it: none went missing on the way.
        Assert.DoesNotContain("not ready", run.Output);
        var shots = new[] { "title", "front", "right", "advert", "closed" }.Select(n => Shot.ReadPng(Path.Combine(work, "shots", n + ".png"))).ToArray();
        for (var i = 1; i < shots.Length; i++) Assert.True(shots[i].DiffersFrom(shots[i - 1]), $"screenshot {i + 1} looks like the one before it");
        var at = new Window("", 0, 0, shots[0].Width, shots[0].Height);
        Assert.True(shots[0].IsReddish(at.CanvasPixels(NewGame.Rect)), "the title's new-game button is not in sight");
        // The advert panel: its cream page round the card, its dark close control.
        var close = HouseAdverts.CloseControl;
        Assert.True(shots[3].IsNear(at.CanvasPixels(new RectF(8, 600, 20, 20)), 0xf3, 0xe6, 0xcf), "the advert panel's page is not in sight");
        Assert.True(shots[3].IsNear(at.CanvasPixels(new RectF(close.CenterX + 24, close.CenterY - 4, 8, 8)), 0x4a, 0x34, 0x26), "the advert's close control is not in sight");
        Assert.False(shots[4].IsNear(at.CanvasPixels(new RectF(8, 600, 20, 20)), 0xf3, 0xe6, 0xcf), "the advert panel is still up after its close");
    }

    /// <summary>
    /// A window dragged through several sizes, each held less long than the game waits for a size
    /// to settle: pictures are made at the size it opened at and the size it was left at, never
    /// at one it passed through, and the title is drawn whole at the new size.
    /// </summary>
    [WindowTheory]
    [InlineData(Desktops.Bare)]
    [InlineData(Desktops.Openbox)]
    public void ADraggedWindowMakesPicturesOnlyForTheSizeItSettlesAt(string on)
    {
        Use(on);
        game = StartGame("--store", Path.Combine(work, "store"), "--settings", SmallWindow());
        var window = FindWindow(game);
        WaitFor(() => Said("trace first-frame"), "the title's first frame");
        // A first start rasterises the title, and no collection that stops every thread holds up its first frame.
        WaitFor(() => Said("trace full-collections-before"), "the count of full collections");
        Assert.True(Said("trace full-collections-before 0"), Stderr());
        var pictures = Path.Combine(work, "cache", "atelier", "pictures");
        WaitFor(() => Directory.Exists(pictures) && Directory.EnumerateFiles(pictures, "*.png", SearchOption.AllDirectories).Any(), "the first pictures in the cache");

        // Four sizes 30 ms apart on the way, then the one the window is left at.
        var sizes = new[] { (380, 735), (400, 773), (420, 812), (440, 851), (460, 890) };
        var drag = new List<string>();
        foreach (var (w, h) in sizes)
        {
            if (drag.Count > 0) drag.AddRange(new[] { "sleep", "0.03" });
            drag.AddRange(new[] { "windowsize", window.Id, w.ToString(CultureInfo.InvariantCulture), h.ToString(CultureInfo.InvariantCulture) });
        }
        var resize = X("xdotool", drag.ToArray());
        Assert.True(resize.ExitCode == 0, "xdotool could not resize the window: " + resize.Output);
        var (fw, fh) = sizes[^1];
        var left = window;
        WaitFor(() => (left = Geometry(window.Id)) is { Width: 460, Height: 890 }, "the window to take its last size");
        WaitFor(() => Capture(left).IsReddish(left.CanvasPixels(NewGame.Rect)), "the title at the new size");

        // Both sizes' pictures are made in the background; the files are then all of those two sizes.
        var opened = Desktop.Window.Letterbox.For(window.Width, window.Height);
        var settled = Desktop.Window.Letterbox.For(fw, fh);
        var settledFolder = Path.Combine(pictures, Desktop.Pictures.RasterCache.ScaleName(settled.Scale));
        WaitFor(() => Directory.Exists(settledFolder) && Directory.EnumerateFiles(settledFolder, "*.png").Any(), "pictures at the size the window was left at");
        var expected = new HashSet<string>();
        foreach (var box in new[] { opened, settled })
            foreach (var screen in Assets.ScreenNames)
                foreach (var e in Assets.Screen(screen).Elements)
                {
                    var (w, h) = box.PixelSize(e.Rect);
                    expected.Add($"{w}x{h}");
                }
        Thread.Sleep(1000);
        var folders = Directory.GetDirectories(pictures).Select(d => Path.GetFileName(d)).Order().ToList();
        Assert.Equal(new[] { opened, settled }.Select(b => Desktop.Pictures.RasterCache.ScaleName(b.Scale)).Distinct().Order().ToList(), folders);
        var strays = Directory.EnumerateFiles(pictures, "*.png", SearchOption.AllDirectories)
            .Select(f => Path.GetFileNameWithoutExtension(f)[(Path.GetFileNameWithoutExtension(f).LastIndexOf('-') + 1)..])
            .Where(size => !expected.Contains(size)).Distinct().ToList();
        Assert.True(strays.Count == 0, "pictures were made at sizes the window only passed through: " + string.Join(", ", strays));
    }

    private void Use(string on) => desktop = desktops.Get(on);

    /// <summary>A small window in the screen's corner, clear of other tests' windows, which open centred.</summary>
    private string SmallWindow()
    {
        var settings = Path.Combine(work, "settings.json");
        File.WriteAllText(settings, """{ "window": { "width": 360, "height": 696 } }""");
        return settings;
    }

    // ---- the game's process -------------------------------------------------------------------

    private Process StartGame(params string[] args) => StartGameWith(new Dictionary<string, string>(), args);

    private Process StartGameWith(Dictionary<string, string> env, params string[] args)
    {
        var start = new ProcessStartInfo(GamePath) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (k, v) in env) start.Environment[k] = v;
        start.Environment["ATELIER_TRACE"] = "1";
        start.Environment["DISPLAY"] = desktop.Display;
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
        /// <summary>A canvas rectangle in the window's own pixels.</summary>
        public (int X, int Y, int W, int H) CanvasPixels(RectF r)
        {
            var (x0, y0) = ToScreen(r.X, r.Y);
            var (x1, y1) = ToScreen(r.X + r.W, r.Y + r.H);
            return (x0 - X, y0 - Y, Math.Max(1, x1 - x0), Math.Max(1, y1 - y0));
        }

        /// <summary>A canvas point on the screen, the way the game places its 720 x 1392 canvas and banner strip.</summary>
        public (int X, int Y) ToScreen(float cx, float cy)
        {
            var scale = Math.Min(Width / 720f, Height / 1392f);
            var ox = MathF.Floor((Width - 720 * scale) / 2);
            var oy = MathF.Floor((Height - 1392 * scale) / 2);
            return ((int)(X + ox + cx * scale), (int)(Y + oy + cy * scale));
        }
    }

    /// <summary>The game's window once it shows, moved to the screen's top left corner.</summary>
    private Window FindWindow(Process p)
    {
        string id = "";
        WaitFor(() =>
        {
            var found = X("xdotool", "search", "--onlyvisible", "--pid", p.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Atelier$");
            id = found.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "";
            return found.ExitCode == 0 && id.Length > 0;
        }, "the game's window to show");
        X("xdotool", "windowmove", "--sync", id, "0", "0");
        // A window manager places the frame there; the window itself lies inside it.
        var moved = Geometry(id);
        WaitFor(() => (moved = Geometry(id)).X < 40 && moved.Y < 60, "the window to move to the corner");
        return moved;
    }

    /// <summary>
    /// Where the window is on the screen now, and its size, as the X server says (xdotool counts
    /// a window manager's frame twice).
    /// </summary>
    private Window Geometry(string id)
    {
        var info = X("xwininfo", "-id", id).Output.Split('\n', StringSplitOptions.TrimEntries);
        int Value(string key) => int.Parse(info.Single(l => l.StartsWith(key + ":", StringComparison.Ordinal))[(key.Length + 1)..].Trim(), CultureInfo.InvariantCulture);
        return new Window(id, Value("Absolute upper-left X"), Value("Absolute upper-left Y"), Value("Width"), Value("Height"));
    }

    /// <summary>
    /// Asks the window to close as its close button does: through the window manager where one
    /// runs, else by the message a window manager would send it.
    /// </summary>
    private void AskToClose(Window w)
    {
        if (desktop.WindowManager)
        {
            var close = X("wmctrl", "-i", "-c", w.Id);
            Assert.True(close.ExitCode == 0, "wmctrl could not close the window: " + close.Output);
        }
        else X11Messages.AskToClose(desktop.Display, ulong.Parse(w.Id, CultureInfo.InvariantCulture));
    }

    /// <summary>A key pressed and let go with the window focused, as the player's keyboard does it.</summary>
    private void Key(Window w, string key)
    {
        // A window manager gives the focus by activating the window; on a bare server the focus is set.
        var focus = desktop.WindowManager ? X("xdotool", "windowactivate", "--sync", w.Id) : X("xdotool", "windowfocus", "--sync", w.Id);
        Assert.True(focus.ExitCode == 0, "xdotool could not focus the window: " + focus.Output);
        var press = X("xdotool", "key", key);
        Assert.True(press.ExitCode == 0, "xdotool could not press " + key + ": " + press.Output);
    }

    /// <summary>
    /// A click at the centre of a canvas rectangle: the button held for that long, or, at 0,
    /// pressed and released in one go.
    /// </summary>
    private void Click(Window w, RectF rect, double holdSeconds)
    {
        var (x, y) = w.ToScreen(rect.CenterX, rect.CenterY);
        var args = new List<string> { "mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture) };
        args.AddRange(holdSeconds > 0
            ? new[] { "mousedown", "1", "sleep", holdSeconds.ToString(CultureInfo.InvariantCulture), "mouseup", "1" }
            : new[] { "click", "1" });
        var click = X("xdotool", args.ToArray());
        Assert.True(click.ExitCode == 0, "xdotool could not click: " + click.Output);
    }

    /// <summary>Two zero-length clicks, their presses that many milliseconds apart.</summary>
    private void DoubleClick(Window w, RectF rect, int delayMs)
    {
        var (x, y) = w.ToScreen(rect.CenterX, rect.CenterY);
        var click = X("xdotool", "mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "click", "--repeat", "2", "--delay", delayMs.ToString(CultureInfo.InvariantCulture), "1");
        Assert.True(click.ExitCode == 0, "xdotool could not click: " + click.Output);
    }

    /// <summary>The window's part of the screen, as the X server shows it.</summary>
    private Shot Capture(Window w)
    {
        var file = Path.Combine(work, $"shot-{Guid.NewGuid():N}.ppm");
        var import = X("import", "-window", "root", "-depth", "8", "ppm:" + file);
        Assert.True(import.ExitCode == 0, "import could not take a screenshot: " + import.Output);
        return Shot.Read(file).Crop(w.X, w.Y, w.Width, w.Height);
    }

    /// <summary>An RGB picture read from a screenshot, and the measures the tests need of it.</summary>
    private sealed class Shot
    {
        public int Width => width;
        public int Height => height;

        /// <summary>A PNG the game wrote.</summary>
        public static Shot ReadPng(string path)
        {
            Assert.True(File.Exists(path), $"{path} was not written");
            using var bitmap = SkiaSharp.SKBitmap.Decode(path);
            Assert.True(bitmap != null, $"{path} is no picture");
            var rgb = new byte[bitmap.Width * bitmap.Height * 3];
            for (var y = 0; y < bitmap.Height; y++)
                for (var x = 0; x < bitmap.Width; x++)
                {
                    var c = bitmap.GetPixel(x, y);
                    var i = (y * bitmap.Width + x) * 3;
                    (rgb[i], rgb[i + 1], rgb[i + 2]) = (c.Red, c.Green, c.Blue);
                }
            return new Shot(bitmap.Width, bitmap.Height, rgb);
        }

        private (double R, double G, double B) Mean((int X, int Y, int W, int H) area)
        {
            double r = 0, g = 0, b = 0;
            var n = 0;
            for (var y = Math.Max(0, area.Y); y < Math.Min(height, area.Y + area.H); y++)
                for (var x = Math.Max(0, area.X); x < Math.Min(width, area.X + area.W); x++, n++)
                {
                    var i = (y * width + x) * 3;
                    r += rgb[i];
                    g += rgb[i + 1];
                    b += rgb[i + 2];
                }
            return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
        }

        /// <summary>Whether the area is, on the whole, a warm red (the title's buttons).</summary>
        public bool IsReddish((int X, int Y, int W, int H) area)
        {
            var (r, g, b) = Mean(area);
            return r > g + 40 && r > b + 40;
        }

        /// <summary>Whether the area is, on the whole, close to the colour.</summary>
        public bool IsNear((int X, int Y, int W, int H) area, int r, int g, int b)
        {
            var m = Mean(area);
            return Math.Abs(m.R - r) + Math.Abs(m.G - g) + Math.Abs(m.B - b) < 45;
        }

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

        /// <summary>Whether every pixel is the same.</summary>
        public bool SameAs(Shot other) => other.width == width && other.height == height && other.rgb.AsSpan().SequenceEqual(rgb);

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
            if (watch.Elapsed > Patience) Assert.Fail($"waited {Patience.TotalSeconds:F0} s for {what}; the game said: {Stderr()}{LogTail()}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Where a test that logs the game has it write its log.</summary>
    private string GameLog => Path.Combine(work, "game.log");

    /// <summary>The last lines of the game's log, when the test gave it one: the taps it saw.</summary>
    private string LogTail() => File.Exists(GameLog) ? "\nits log ends: " + string.Join(" | ", LogLines(GameLog).TakeLast(12)) : "";

    /// <summary>An X tool run to its end on the test's desktop.</summary>
    private (int ExitCode, string Output) X(string file, params string[] args) => Desktops.Run(file, desktop.Display, args);

    /// <summary>The game run to its end in a window on the test's desktop.</summary>
    private (int ExitCode, string Output) RunGameToEnd(params string[] args)
    {
        var start = new ProcessStartInfo(GamePath) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = desktop.Display;
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(work, "cache");
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit((int)TimeSpan.FromMinutes(5).TotalMilliseconds))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "the game did not finish");
        }
        return (p.ExitCode, output.Result + errors.Result);
    }

    private static (int ExitCode, string Output) RunToEnd(string file, params string[] args) => Desktops.Run(file, null, args);

    public void Dispose()
    {
        StopGame();
        try { Directory.Delete(work, recursive: true); }
        catch (IOException) { }
    }
}
