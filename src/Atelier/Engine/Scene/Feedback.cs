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

/// <summary>One piece of the clear screen's confetti on a frame.</summary>
public readonly record struct ConfettiPiece(float X, float Y, float Size, float Angle, int Colour, int Shape);

/// <summary>
/// The confetti falling over the clear screen: each piece's place is worked out from the frame
/// alone, so the same frame always shows the same picture (a script's screenshots stay the same)
/// and the fall goes at the game's pace, not the machine's.
/// </summary>
public static class Confetti
{
    public const int Count = 56;

    /// <summary>Fill colours: the puzzle colours and the room's accents.</summary>
    public static readonly uint[] Colours = { 0xd6453d, 0x3b6fc4, 0xf0c53a, 0x4aa04a, 0x4f8f8b, 0xc8674a, 0xd9a84e, 0xfbfbf7 };

    private const float Top = -40, Height = 1080 + 80;

    public static IEnumerable<ConfettiPiece> At(long frame, float width = 720)
    {
        for (var i = 0; i < Count; i++)
        {
            var r = new Random(7919 * (i + 1));
            var x0 = (float)r.NextDouble() * width;
            var y0 = (float)r.NextDouble() * Height;
            var fall = 3.5f + (float)r.NextDouble() * 5;      // canvas units per frame
            var sway = 6 + (float)r.NextDouble() * 18;
            var swayRate = 0.08f + (float)r.NextDouble() * 0.12f;
            var spin = (float)(r.NextDouble() - 0.5) * 0.5f;
            var phase = (float)r.NextDouble() * MathF.Tau;
            var size = 9 + (float)r.NextDouble() * 9;
            var colour = r.Next(Colours.Length);
            var shape = r.Next(3);
            var y = Top + Mod(y0 + fall * frame, Height);
            var x = x0 + sway * MathF.Sin(phase + swayRate * frame);
            yield return new ConfettiPiece(x, y, size, phase + spin * frame, colour, shape);
        }
    }

    private static float Mod(float a, float m) => a - m * MathF.Floor(a / m);

    /// <summary>How far a piece falls beside a rectangle it must not cover: 0 on it, up to 1 a little way off.</summary>
    public static float Clearance(ConfettiPiece p, RectF r, float margin = 28)
    {
        var dx = Math.Max(0, Math.Max(r.X - p.X, p.X - (r.X + r.W)));
        var dy = Math.Max(0, Math.Max(r.Y - p.Y, p.Y - (r.Y + r.H)));
        return Math.Clamp((MathF.Sqrt(dx * dx + dy * dy) - p.Size) / margin, 0, 1);
    }
}
