using Atelier.Automation;

namespace Atelier.Launch.Modes;

/// <summary>
/// --random-taps N: games of their own, with nothing saved, tapped at random (the solver
/// finishing each room) while the room's rules are checked; 1 when one was broken.
/// </summary>
internal sealed class RandomTapRun(LaunchInputs inputs, int count) : IRunMode
{
    private static readonly TimeSpan Longest = TimeSpan.FromMinutes(10);

    public int Run()
    {
        var options = inputs.Options;
        var outcome = new RandomTaps(inputs.Assets, options.Seed) { Solver = RoomSolver.Finish }.Run(count, Longest);
        inputs.Stdout.WriteLine($"random taps: {outcome.Taps} taps, seed {options.Seed}, {outcome.Elapsed.TotalSeconds:F2} s, {outcome.TapsPerSecond:F0} taps/s, {outcome.ControlsHit} of {outcome.Controls} controls hit, {outcome.Solves} solver runs");
        if (outcome.Failure == null) return 0;
        inputs.Stderr.WriteLine($"atelier: random taps broke a rule: {outcome.Failure}");
        return 1;
    }
}
