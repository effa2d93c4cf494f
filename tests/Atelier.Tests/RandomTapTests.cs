using Atelier.Automation;
using Xunit.Abstractions;

namespace Atelier.Tests;

public class RandomTapTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RandomTapsBreakNoRule(int seed)
    {
        // The solver finishes the game at the end of every run of 400 taps and after every save.
        var outcome = new RandomTaps(TestGame.Assets, seed) { Solver = RoomSolver.Finish }.Run(5000, TimeSpan.FromSeconds(60));
        output.WriteLine($"seed {seed}: {outcome.Taps} taps, {outcome.TapsPerSecond:F0}/s, {outcome.ControlsHit} of {outcome.Controls} controls hit, {outcome.Solves} solver runs");
        Assert.True(outcome.Failure == null, outcome.Failure);
        Assert.Equal(5000, outcome.Taps);
    }
}
