using Atelier.Engine.Layouts;
using Atelier.Engine.Scene;

namespace Atelier;

/// <summary>
/// How the room answers what the player does, beyond its own rules: the word for a tap that
/// changes nothing, the locks' input shown where the player looks, and the room's controls dimmed
/// under what holds the taps. One component for the three, as they all only look at the room at
/// the end of each frame and change nothing a rule reads.
/// </summary>
public sealed class kotae : Behaviour, IShowsWords
{
    public TapWords Words { get; private set; } = null!;
    public LockInput Input { get; private set; } = null!;
    public DimmedControls Dimming { get; private set; } = null!;

    protected internal override void OnScreenStarted()
    {
        Input = new LockInput(Screen);
        Dimming = new DimmedControls(Game, Screen);
        Words = new TapWords(Game, Screen, () => IsDiscarded);
        Input.Start();
        Dimming.Start();
        Words.Start();
    }

    // The words last: they keep their card's colour for the frame the others have settled.
    protected internal override void OnFrameEnd()
    {
        Input.FrameEnd();
        Dimming.FrameEnd();
        Words.FrameEnd();
    }

    public SpokenWord? WordAt(long frame) => Words.WordAt(frame);
}
