namespace Atelier.Tests;

// Use this to check what happens a given time after a tap, frame by frame: make one right after
// the tap, then step to the frame just before a moment and to the moment itself. Times are the
// game's own, in seconds; a step of a sequence falls on the first frame by which its time has
// passed, so the frames follow from the game's frame rate and are never written into a test.
internal sealed class TapClock(TestGame g)
{
    private readonly long start = g.Game.FrameNumber;

    private int Rate => g.Game.RunSettings.TargetFrameRate;

    /// <summary>The frame (the tap's own is 0) on which a step due so many seconds after the tap falls.</summary>
    public int FrameOf(double seconds) => (int)Math.Ceiling(Math.Round(seconds * Rate, 6));

    /// <summary>How many frames have run since the tap.</summary>
    public int Now => (int)(g.Game.FrameNumber - start);

    /// <summary>Runs frames up to the given frame after the tap.</summary>
    public void ToFrame(int frame)
    {
        var n = frame - Now;
        Assert.True(n >= 0, $"frame {frame} has already passed");
        g.Frames(n);
    }

    /// <summary>Runs frames up to the one on which a step due so many seconds after the tap falls.</summary>
    public void To(double seconds) => ToFrame(FrameOf(seconds));

    /// <summary>Runs frames up to the last one before that step.</summary>
    public void JustBefore(double seconds) => ToFrame(FrameOf(seconds) - 1);
}
