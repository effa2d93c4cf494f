/*
 * Checks the two visual effects that are worked out from frame numbers: the glow on a tapped
 * control and the confetti of the ending. The glow tests feed hand-made taps to a PressFeedback
 * and ask what is lit at chosen frames, with no game running. The confetti tests call Confetti
 * directly and compare its pieces between frames and against a block of text.
 */
using Atelier.Engine.Scene;

namespace Atelier.Tests;

public class FeedbackTests
{
    /// <summary>
    /// A null control stands for a tap that hit nothing. With isControl false there is a hit but no
    /// LayerControl, and the rectangle is dropped.
    /// </summary>
    private static DeliveredTap Tap(long frame, RectF? control, bool isControl = true) =>
        new(frame, 10, 10, "gamegamen", control is { } r
            ? new LayerHit("screen", "c", isControl, isControl ? new LayerControl("screen", r, "c", "c", null) : null)
            : null);

    private static readonly RectF Button = new(100, 100, 120, 80);

    [Fact]
    public void ATapLightsItsControlForAFewFramesFading()
    {
        var p = new PressFeedback();
        p.Note(Tap(10, Button), 720, 1280);
        var strengths = Enumerable.Range(10, PressFeedback.LitFrames + 2).Select(f => p.Lit(f)?.Strength ?? 0).ToArray();
        Assert.Equal(1, strengths[0]);
        // Each lit frame is paired with the one after it, and the last pair reaches the first dark
        // frame, so the glow must fall at every step and still be above 0 on its last frame.
        Assert.True(strengths.Take(PressFeedback.LitFrames).Zip(strengths.Skip(1)).All(s => s.First > s.Second));
        Assert.All(strengths.Skip(PressFeedback.LitFrames), s => Assert.Equal(0, s));
        Assert.Equal(Button, p.Lit(11)!.Value.Control.Rect);
    }

    [Theory]
    [InlineData(false, false)] // nothing under the tap
    [InlineData(true, false)]  // something that takes taps and does nothing
    [InlineData(true, true)]   // the cover over the whole canvas
    public void TapsThatReachNoSmallControlLightNothing(bool hitSomething, bool whole)
    {
        var p = new PressFeedback();
        var rect = whole ? new RectF(0, 0, 720, 1280) : Button;
        p.Note(Tap(5, hitSomething ? rect : null, isControl: whole), 720, 1280);
        Assert.Null(p.Lit(5));
    }

    /// <summary>
    /// Press has to come before Note for the tap to count as held. The fade then runs from the
    /// release, so frame 40 is still at full strength, 37 frames after the tap.
    /// </summary>
    [Fact]
    public void AHeldPressStaysLitUntilLetGo()
    {
        var p = new PressFeedback();
        p.Press();
        p.Note(Tap(3, Button), 720, 1280);
        Assert.Equal(1, p.Lit(40)!.Value.Strength);
        p.Release(40);
        Assert.Equal(1, p.Lit(40)!.Value.Strength);
        Assert.Null(p.Lit(40 + PressFeedback.LitFrames));
        // A press let go before its tap was delivered is an ordinary short tap.
        p.Press();
        p.Release(50);
        p.Note(Tap(51, Button), 720, 1280);
        Assert.Null(p.Lit(51 + PressFeedback.LitFrames));
    }

    [Fact]
    public void ConfettiIsAFunctionOfTheFrameAndFalls()
    {
        Assert.Equal(Confetti.At(30).ToList(), Confetti.At(30).ToList());
        var before = Confetti.At(30).ToList();
        var after = Confetti.At(31).ToList();
        // Every piece moves down, or has wrapped back to the top to fall again.
        Assert.All(before.Zip(after), p => Assert.True(p.Second.Y > p.First.Y || p.Second.Y < 0, $"{p.First} then {p.Second}"));
        // A late frame, by which pieces have had time to wrap, must still keep them within 40 of
        // the 1080 high area.
        Assert.All(Confetti.At(5000), p => Assert.InRange(p.Y, -40, 1080 + 40));
    }

    [Fact]
    public void ConfettiFadesOutOverTheThankYouLines()
    {
        // The block spans x 206 to 514 and y 150 to 550. A piece inside it, or 6 to its left, is
        // fully hidden; 30 to the left it is partly faded; at (100, 700), well clear of the
        // corner, it is fully drawn.
        var words = new RectF(206, 150, 308, 400);
        ConfettiPiece At(float x, float y) => new(x, y, 10, 0, 0, 0);
        Assert.Equal(0, Confetti.Clearance(At(360, 300), words));
        Assert.Equal(0, Confetti.Clearance(At(200, 300), words));
        Assert.InRange(Confetti.Clearance(At(206 - 30, 300), words), 0.01f, 0.99f);
        Assert.Equal(1, Confetti.Clearance(At(100, 700), words));
    }
}
