namespace Atelier.Engine.Scene;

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
