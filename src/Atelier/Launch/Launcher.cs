using Atelier.Automation;
using Atelier.Engine.Files;
using Atelier.Engine.Layouts;
using Atelier.Engine.Sound;
using Atelier.Engine.Timing;
using Atelier.Launch.Modes;

namespace Atelier.Launch;

/// <summary>What a window host offers the launcher: it runs the game until the player or the script ends it.</summary>
public interface IWindowHost
{
    int Run(Game game, IEnumerable<HostStep>? script, LaunchOptions options, GameSettings settings, TextWriter log);
}

/// <summary>A window host that brings its own speakers.</summary>
public interface IAudioProvider
{
    IAudioOutput Audio { get; }
}

/// <summary>
/// Starts the game from its command line: checks the options, the settings, every layout and
/// the script before anything is written (<see cref="LaunchInputs"/>), then hands over to the
/// run mode the options ask for, each a type of its own in <c>Launch/Modes</c>.
/// Exit status: 0 done, 1 a script expectation failed (or, solving, the room can no longer be
/// won; or random taps broke a rule), 2 bad input, 3 a broken asset, 4 a handler of the game failed.
/// </summary>
public static class Launcher
{
    /// <param name="window">Opens the window host; null where there is none, and the game runs headless.</param>
    public static int Run(IReadOnlyList<string> args, Func<IWindowHost>? window, TextWriter stdout, TextWriter stderr, Func<AssetCatalog>? locateAssets = null)
    {
        LaunchOptions options;
        try { options = LaunchOptions.Parse(args); }
        catch (UsageException e)
        {
            stderr.WriteLine($"atelier: {Quote.OneLine(e.Message)}");
            stderr.WriteLine(LaunchOptions.Usage);
            return 2;
        }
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
        var (inputs, status) = LaunchInputs.Check(options, stdout, stderr, locateAssets);
        return inputs == null ? status : ModeFor(inputs, window).Run();
    }

    /// <summary>
    /// The run the options ask for. Sounds are rendered and random taps played without the
    /// store; the others play the saved game: in the window unless --headless (or there is no
    /// window host), solved, or scripted headless with or without its sound recorded.
    /// </summary>
    private static IRunMode ModeFor(LaunchInputs inputs, Func<IWindowHost>? window) => inputs.Options switch
    {
        { RenderSoundsFolder: { } folder } => new SoundRendering(inputs, folder),
        { RandomTaps: { } count } => new RandomTapRun(inputs, count),
        { Headless: false } when window != null => new WindowRun(inputs, window),
        { Solve: true } => new SolveRun(inputs),
        { AudioOutFile: { } file } => new AudioOutRun(inputs, file),
        _ => new HeadlessRun(inputs),
    };

    /// <summary>The most faults of broken assets listed one a line; the rest are counted.</summary>
    public const int FaultsShown = 50;

    /// <summary>Every fault of the broken assets, one a line (after the first fifty, how many more).</summary>
    public static void WriteFaults(TextWriter stderr, IReadOnlyList<LayoutFault> faults)
    {
        foreach (var f in faults.Take(FaultsShown)) stderr.WriteLine($"atelier: {Quote.OneLine(f.ToString())}");
        if (faults.Count > FaultsShown) stderr.WriteLine($"atelier: … and {faults.Count - FaultsShown} more faults");
    }
}
