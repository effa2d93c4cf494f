using Atelier.Automation;
using Atelier.Engine.Files;
using Atelier.Engine.Timing;

namespace Atelier.Launch.Modes;

/// <summary>
/// One way of running the game the command line asks for. Each is given what the launcher has
/// already checked (<see cref="LaunchInputs"/>) and returns the program's exit status.
/// </summary>
internal interface IRunMode
{
    int Run();
}

/// <summary>The exit statuses a run of the game itself ends with, and what each failure says.</summary>
internal static class GameRun
{
    /// <summary>
    /// Runs the game: 1 when a script's expectation failed, 4 when a handler of the game failed
    /// (nothing more runs then, so nothing more is written to the store), otherwise what the run returns.
    /// </summary>
    public static int Guard(TextWriter stderr, Func<int> run)
    {
        try { return run(); }
        catch (ScriptFailure e)
        {
            stderr.WriteLine($"atelier: {Quote.OneLine(e.Message)}");
            return 1;
        }
        catch (GameFault e)
        {
            stderr.WriteLine($"atelier: {Quote.OneLine(e.Message)}");
            return 4;
        }
    }
}
