using Atelier.Engine.Store;

namespace Atelier.Tests;

/// <summary>
/// A tap the window handles as it arrives, between two frames, leaves the game as a tap queued
/// for the start of the next frame does: the same controls reached on the same frames, the same
/// screens, the same state. The window only shows it sooner.
/// </summary>
public class TapOnArrivalTests
{
    // Taps by element name, each after so many frames: the title, the room behind its fading
    // cover (taps on the cover), turns, a close-up, quick taps within one frame, a save.
    private static readonly (int Frames, string Name)[] Plan =
    {
        (2, "newgame"), (0, "newgame"), (1, "syoumen.right"), (3, "uwagaki"), (25, "syoumen.right"), (0, "migi.right"),
        (0, "ura.right"), (1, "hidari.right"), (4, "syoumen.right"), (2, "hud.save"), (1, "uwagaki"), (3, "syoumen.left"),
    };

    [Fact]
    public void ATapHandledOnArrivalLeavesTheGameAsAQueuedTapDoes()
    {
        var queued = Play(arrival: false);
        var arrived = Play(arrival: true);
        Assert.Equal(queued.Taps, arrived.Taps);
        Assert.Equal(queued.States, arrived.States);
        Assert.Contains(queued.Taps, t => t.StartsWith("gamegamen migi.right", StringComparison.Ordinal));
    }

    private static (List<string> Taps, List<string> States) Play(bool arrival)
    {
        var store = new MemoryProgressStore();
        var g = new TestGame(store);
        var taps = new List<string>();
        var states = new List<string>();
        g.Game.TapDelivered += t => taps.Add($"{t.Screen} {t.Hit?.Name} {t.Frame}");
        string State() => $"{g.Game.FrameNumber} {g.Screen.Name} {string.Join(",", g.Screen.Elements.Where(e => e.IsShowing).Select(e => e.Name))} "
            + string.Join(",", store.Values.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}={kv.Value}"));
        void Frame()
        {
            g.Frames();
            states.Add(State());
        }
        foreach (var (frames, name) in Plan)
        {
            for (var i = 0; i < frames; i++) Frame();
            // At the element's place, whatever is there by then: the room may not have loaded yet.
            var at = new[] { "taitlegamen", "gamegamen" }.SelectMany(n => TestGame.Assets.Screen(n).Elements).First(e => e.Name == name).Rect;
            if (arrival) g.Game.TapNow(at.CenterX, at.CenterY);
            else g.Game.QueueTap(at.CenterX, at.CenterY);
            Frame();
        }
        for (var i = 0; i < 30; i++) Frame();
        return (taps, states);
    }
}
