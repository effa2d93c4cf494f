namespace Atelier.Engine.Scene;

/// <summary>
/// The answer a window gives to every tap that reached a control: the control lights up for a
/// few game frames from the frame the tap was delivered on, and stays lit while the press that
/// made it is held. A control that covers nearly the whole canvas (the cover) is not lit: lighting
/// the whole room would say nothing about where the tap landed.
/// </summary>
public sealed class PressFeedback
{
    /// <summary>Game frames a tap stays lit once its press is let go: a third of a second at 15.</summary>
    public const int LitFrames = 5;

    private const float WholeCanvasShare = 0.6f;

    private LayerControl? control;
    private long deliveredOn;
    private bool held;
    private bool pressDown;
    private long releasedOn = long.MinValue;

    /// <summary>The pointer went down: the tap it makes is held until <see cref="Release"/>.</summary>
    public void Press() => pressDown = true;

    /// <summary>The pointer came up on this frame.</summary>
    public void Release(long frame)
    {
        pressDown = false;
        if (held) releasedOn = frame;
        held = false;
    }

    /// <summary>A tap as the game delivered it; one that reached no control lights nothing.</summary>
    public void Note(DeliveredTap tap, float canvasWidth, float canvasHeight)
    {
        if (tap.Hit is not { IsControl: true, Control: { } c }) return;
        if (c.Rect.W * c.Rect.H >= WholeCanvasShare * canvasWidth * canvasHeight) return;
        control = c;
        deliveredOn = tap.Frame;
        held = pressDown;
        releasedOn = held ? long.MaxValue : tap.Frame;
    }

    /// <summary>The control lit on a frame and how strongly (1 down to nearly 0), or null.</summary>
    public (LayerControl Control, float Strength)? Lit(long frame)
    {
        if (control is not { } c || frame < deliveredOn) return null;
        if (held) return (c, 1);
        var since = frame - Math.Max(deliveredOn, releasedOn);
        if (since >= LitFrames) return null;
        return (c, 1 - since / (float)LitFrames);
    }
}
