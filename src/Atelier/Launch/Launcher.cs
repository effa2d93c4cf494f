using Atelier.Automation;
using Atelier.Engine.Adverts;
using Atelier.Engine.Files;
using Atelier.Engine.Layouts;
using Atelier.Engine.Sound;
using Atelier.Engine.Store;
using Atelier.Engine.Timing;

namespace Atelier.Launch;

/// <summary>What a window host offers the launcher: it runs the game until the player or the script ends it.</summary>
public interface IWindowHost
{
    int Run(Game game, IEnumerable<HostStep>? script, LaunchOptions options, GameSettings settings, TextWriter log);
}

/// <summary>
/// Starts the game from its command line: checks the options, the settings, every layout and
/// the script before anything is written, then runs headless or hands over to the window.
/// Exit status: 0 done, 1 a script expectation failed (or, solving, the room can no longer be
/// won), 2 bad input, 3 a broken asset, 4 a handler of the game failed.
/// </summary>
public static class Launcher
{
    public static int Run(IReadOnlyList<string> args, Func<IWindowHost>? window, TextWriter stdout, TextWriter stderr, Func<AssetCatalog>? locateAssets = null)
    {
        LaunchOptions options;
        GameSettings settings;
        AssetCatalog assets;
        Script? script = null;
        string? storeFolder = null, noStoreFolder = null;
        try { options = LaunchOptions.Parse(args); }
        catch (UsageException e)
        {
            stderr.WriteLine($"atelier: {Quote.OneLine(e.Message)}");
            stderr.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        try
        {
            if (options.Help)
            {
                stdout.WriteLine(LaunchOptions.HelpText);
                return 0;
            }
            if (options.ShowVersion)
            {
                stdout.WriteLine($"atelier {GameVersion.Text}");
                return 0;
            }
            // Before any output file is looked at: one inside the store folder is refused untouched.
            (storeFolder, noStoreFolder) = StoreFolderOf(options);
            if (storeFolder != null) StoreOutputs.Check(options, storeFolder);
            OutputFiles.Check(options);
            settings = SettingsFile.Load(options.SettingsFile);
            assets = locateAssets?.Invoke() ?? AssetCatalog.Locate(Behaviours.All);
            CheckScreens(assets);
            if (options.ScriptFile != null) script = Script.Load(options.ScriptFile, assets);
        }
        catch (UsageException e)
        {
            // A file, a setting or a script line: one line says which; the options were fine.
            stderr.WriteLine($"atelier: {Quote.OneLine(e.Message)}");
            return 2;
        }
        catch (LayoutException e)
        {
            WriteFaults(stderr, e.Faults);
            return 3;
        }
        catch (Exception e) when (e is DirectoryNotFoundException or IOException or UnauthorizedAccessException or RecipeException)
        {
            stderr.WriteLine($"atelier: {Quote.OneLine(e.Message)}");
            return 3;
        }

        if (options.RenderSoundsFolder is { } folder)
        {
            try
            {
                var written = SoundFiles.RenderAll(assets, folder);
                stdout.WriteLine($"{written} sound files written to {folder}");
                return 0;
            }
            catch (UsageException e)
            {
                stderr.WriteLine($"atelier: {Quote.OneLine(e.Message)}");
                return 2;
            }
            catch (RecipeException e)
            {
                stderr.WriteLine($"atelier: {Quote.OneLine(e.Message)}");
                return 3;
            }
            catch (LayoutException e)
            {
                WriteFaults(stderr, e.Faults);
                return 3;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"atelier: --render-sounds {Quote.Path(folder)}: could not write ({BoundedRead.ShortMessage(e)})");
                return 2;
            }
        }

        if (options.RandomTaps is { } count)
        {
            var outcome = new RandomTaps(assets, options.Seed) { Solver = RoomSolver.Finish }.Run(count, TimeSpan.FromMinutes(10));
            stdout.WriteLine($"random taps: {outcome.Taps} taps, seed {options.Seed}, {outcome.Elapsed.TotalSeconds:F2} s, {outcome.TapsPerSecond:F0} taps/s, {outcome.ControlsHit} of {outcome.Controls} controls hit, {outcome.Solves} solver runs");
            if (outcome.Failure == null) return 0;
            stderr.WriteLine($"atelier: random taps broke a rule: {outcome.Failure}");
            return 1;
        }

        if (storeFolder == null)
        {
            stderr.WriteLine($"atelier: cannot tell where to keep the saved progress: {noStoreFolder}; set HOME to the player's home folder, or give --store DIR");
            return 2;
        }
        IProgressStore store;
        FileProgressStore? fileStore = null;
        try
        {
            // The solver plays the saved game and writes nothing: not even a folder is made.
            store = fileStore = options.Solve ? FileProgressStore.OpenToRead(storeFolder, stderr) : new FileProgressStore(storeFolder, stderr);
        }
        catch (StoreUnusableException e) when (options.StoreFolder == null && e.NoFolder)
        {
            // The player named no folder, so there is nothing to correct on the command line:
            // the game is played without saved progress, and each save says it could not be made.
            stderr.WriteLine($"atelier: the store folder {e.Message}; the game starts with no saved progress and cannot save");
            store = new MemoryProgressStore { Outcome = SaveOutcome.FolderUnusable };
        }
        catch (StoreUnusableException e)
        {
            stderr.WriteLine(options.StoreFolder != null ? $"atelier: --store {e.Message}" : $"atelier: the store folder {e.Message}");
            return 2;
        }
        // Held to the end of the run: the store's folder stays locked while the game plays.
        using var storeLock = fileStore;
        TextWriter log;
        try { log = options.LogFile != null ? OutputFiles.OpenLog(options.LogFile, stderr) : TextWriter.Null; }
        catch (UsageException e)
        {
            stderr.WriteLine($"atelier: {Quote.OneLine(e.Message)}");
            return 2;
        }
        using var logFile = log;

        if (!options.Headless && window != null)
        {
            var host = window();
            var windowGame = host is IAudioProvider p
                ? new Game(assets, store, p.Audio, new HouseAdverts(settings.Adverts, settings.Seed), settings)
                : new Game(assets, store, new SilentAudio(), new HouseAdverts(settings.Adverts, settings.Seed), settings);
            var steps = script != null ? new ScriptRunner(script, windowGame, log).Run() : null;
            return Guard(stderr, () => host.Run(windowGame, steps, options, settings, log));
        }

        AudioRecording? recording;
        try
        {
            recording = options.AudioOutFile != null ? new AudioRecording(new Mixer(settings.Audio, settings.Seed), options.AudioOutFile, log, stderr) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"atelier: --audio-out {options.AudioOutFile}: cannot be written ({BoundedRead.ShortMessage(e)})");
            return 2;
        }
        using var _ = recording;
        var game = new Game(assets, store, recording ?? (IAudioOutput)new SilentAudio(), new HouseAdverts(settings.Adverts, settings.Seed), settings);
        if (options.Solve)
        {
            return Guard(stderr, () =>
            {
                game.Start();
                var result = RoomSolver.Solve(game);
                if (result.Won)
                {
                    stdout.WriteLine($"solved: the clear screen after {result.Taps} taps and {result.Frames} frames");
                    return 0;
                }
                stderr.WriteLine($"atelier: {result.Line}");
                return 1;
            });
        }
        return Guard(stderr, () =>
        {
            game.Start();
            if (script == null) return 0;
            var warned = false;
            foreach (var step in new ScriptRunner(script, game, log).Run())
            {
                if (step is HostStep.RunFrames f)
                    for (var i = 0; i < f.Count; i++)
                    {
                        game.RunFrame();
                        recording?.AdvanceFrame(game.RunSettings.TargetFrameRate);
                    }
                else if (step is HostStep.TakeScreenshot && !warned)
                {
                    stderr.WriteLine("atelier: screenshots need the window; skipped in --headless mode");
                    warned = true;
                }
            }
            return 0;
        });
    }

    /// <summary>The folder of the progress store, or why the environment names none.</summary>
    private static (string? Folder, string? Why) StoreFolderOf(LaunchOptions options)
    {
        if (options.StoreFolder != null) return (options.StoreFolder.Length > 0 ? options.StoreFolder : null, "--store names no folder");
        try { return (FileProgressStore.DefaultFolder(), null); }
        catch (NoUserFolderException e) { return (null, e.Message); }
    }

    private static int Guard(TextWriter stderr, Func<int> run)
    {
        try { return run(); }
        catch (ScriptFailure e)
        {
            stderr.WriteLine($"atelier: {Quote.OneLine(e.Message)}");
            return 1;
        }
        catch (GameFault e)
        {
            // Nothing more runs, so nothing more is written to the store.
            stderr.WriteLine($"atelier: {Quote.OneLine(e.Message)}");
            return 4;
        }
    }

    /// <summary>Loads every screen, so that the faults of all of them are said at once, not one screen at a time.</summary>
    private static void CheckScreens(AssetCatalog assets)
    {
        var faults = new List<LayoutFault>();
        foreach (var name in assets.ScreenNames)
        {
            try { assets.Screen(name); }
            catch (LayoutException e) { faults.AddRange(e.Faults); }
        }
        if (faults.Count > 0) throw new LayoutException(faults.Distinct().ToList());
    }

    /// <summary>The most faults of broken assets listed one a line; the rest are counted.</summary>
    public const int FaultsShown = 50;

    /// <summary>Every fault of the broken assets, one a line (after the first fifty, how many more).</summary>
    public static void WriteFaults(TextWriter stderr, IReadOnlyList<LayoutFault> faults)
    {
        foreach (var f in faults.Take(FaultsShown)) stderr.WriteLine($"atelier: {Quote.OneLine(f.ToString())}");
        if (faults.Count > FaultsShown) stderr.WriteLine($"atelier: … and {faults.Count - FaultsShown} more faults");
    }
}

/// <summary>A window host that brings its own speakers.</summary>
public interface IAudioProvider
{
    IAudioOutput Audio { get; }
}
