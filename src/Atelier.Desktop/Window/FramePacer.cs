using Atelier.Automation;
using Atelier.Desktop.Input;
using Atelier.Engine.Layouts;
using Atelier.Engine.Timing;

namespace Atelier.Desktop.Window;

/// <summary>
/// The game's frames at the game's frame rate, and a script's steps between them: a script
/// says how many frames to run before its next step, and when to take a screenshot. After a
/// stall the game goes on at its pace rather than racing to catch up.
/// </summary>
public sealed class FramePacer(Game game, IEnumerable<HostStep>? script, TapJournal journal, Action<string> screenshot)
{
    // Longer behind than this, the next frame is timed from now.
    private const double MostBehind = 0.25;

    private readonly IEnumerator<HostStep>? steps = script?.GetEnumerator();
    private int framesLeft;

    /// <summary>When the next game frame is due, in the window's seconds.</summary>
    public double NextFrameAt { get; private set; }

    /// <summary>Frames the clear screen has been in sight; a script's run keeps the confetti still.</summary>
    public long ConfettiFrame { get; private set; }

    /// <summary>The first frame is due now.</summary>
    public void Begin(double now) => NextFrameAt = now;

    public bool Due(double now) => now >= NextFrameAt;

    /// <summary>Runs the frame that is due and times the next; false when the script has ended and the window should close.</summary>
    public bool Step(double now)
    {
        if (!RunFrame()) return false;
        var period = 1.0 / Math.Max(1, game.RunSettings.TargetFrameRate);
        NextFrameAt += period;
        if (now - NextFrameAt > MostBehind) NextFrameAt = now + period;
        return true;
    }

    private bool RunFrame()
    {
        if (steps != null)
        {
            while (framesLeft == 0)
            {
                var before = game.PendingTaps;
                if (!steps.MoveNext()) return false;
                // A script's tap counts as the player's for the start-up trace.
                if (game.PendingTaps > before) journal.ScriptTapped();
                switch (steps.Current)
                {
                    case HostStep.RunFrames f: framesLeft = f.Count; break;
                    case HostStep.TakeScreenshot s: screenshot(s.Path); break;
                }
            }
            framesLeft--;
        }
        journal.FrameStarting();
        game.RunFrame();
        if (game.Screen?.WithRole(ElementRole.Clear)?.IsShowing != true) ConfettiFrame = 0;
        else if (steps == null) ConfettiFrame++;
        return true;
    }
}
