namespace Atelier.Tests;

// The chair, seen from the left and the back wall; moving it is what shelf 1's press order waits
// for. The two boxes on the left wall are among the room's locks, tested with the others in LockTests.
public class ChairTests
{
    [Theory]
    [InlineData(new[] { "hidarihe" }, "hidari", "hidariisuidougo", "urahe", "uraisuidougo")]
    [InlineData(new[] { "hidarihe", "urahe" }, "ura", "uraisuidougo", "hidarihe", "hidariisuidougo")]
    public void TheChairMovesInTheViewInSightAndTheOtherWallFollowsWhenTurnedTo(string[] turns, string view, string moved, string turn, string otherMoved)
    {
        var g = TestGame.NewRoom();
        foreach (var t in turns) g.Tap(t);
        Assert.True(g.Showing(view));
        g.Tap("isutap");
        Assert.True(g.Room.isuidou);
        Assert.Equal(new[] { "karuimonookuoto" }, g.Audio.Played);
        Assert.Equal(new[] { moved }, g.WallsInSight());
        Assert.DoesNotContain(g.Screen.ControlsOf("isutap"), g.Screen.TakesTapAt); // the moved chair takes no tap
        g.Tap(turn);
        Assert.Equal(new[] { otherMoved }, g.WallsInSight());
    }

    [Fact]
    public void TheChairWithNeitherItsViewShowingSetsTheFlagAndPlaysButChangesNoView()
    {
        var g = TestGame.NewRoom();
        g.Room.isutap();
        g.Room.isutap();
        Assert.True(g.Room.isuidou);
        Assert.Equal(new[] { "karuimonookuoto", "karuimonookuoto" }, g.Audio.Played);
        Assert.Equal(new[] { "syoumen" }, g.WallsInSight());
    }
}
