using Atelier.Automation;
using Atelier.Engine.Sound;

namespace Atelier.Launch.Modes;

/// <summary>
/// --solve: the saved game played to the clear screen by the solver, reading the store and
/// writing nothing, not even a folder; 1 when the room can no longer be won from there.
/// </summary>
internal sealed class SolveRun(LaunchInputs inputs) : IRunMode
{
    public int Run()
    {
        var (setup, status) = PlaySetup.Open(inputs, readOnly: true);
        if (setup == null) return status;
        using (setup)
        {
            var game = setup.NewGame(new SilentAudio());
            return GameRun.Guard(inputs.Stderr, () =>
            {
                game.Start();
                var result = RoomSolver.Solve(game);
                if (result.Won)
                {
                    inputs.Stdout.WriteLine($"solved: the clear screen after {result.Taps} taps and {result.Frames} frames");
                    return 0;
                }
                inputs.Stderr.WriteLine($"atelier: {result.Line}");
                return 1;
            });
        }
    }
}
