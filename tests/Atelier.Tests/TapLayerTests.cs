using Atelier.Desktop.Input;
using Atelier.Engine.Adverts;
using Atelier.Engine.Scene;
using Atelier.Launch;

namespace Atelier.Tests;

/// <summary>
/// Taps go through the game's layers: the screen, and the advert panel above it while one is up.
/// What a tap reached is said as it is delivered, so the recording of a game names each tap by
/// what it really reached, and replays.
/// </summary>
public sealed class TapLayerTests : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("atelier-layers-").FullName;

    /// <summary>Records every tap the game delivers, the way the window does.</summary>
    private sealed class Recording : IDisposable
    {
        private readonly TapRecorder recorder;
        private OverlayKind? advertAtStart;

        public Recording(TestGame g, string path)
        {
            Path = path;
            recorder = new TapRecorder(path);
            g.Game.TapDelivered += t =>
            {
                Delivered.Add(t);
                recorder.Record(t, advertAtStart, g.Game.RunSettings.TargetFrameRate);
            };
            // The window notes the panel on show before each frame; the tests step frames through this.
            g.BeforeFrame = () => advertAtStart = g.House.Overlay?.Kind;
        }

        public string Path { get; }
        public List<DeliveredTap> Delivered { get; } = new();

        public void Dispose() => recorder.Dispose();
    }

    [Fact]
    public void ADoubleClickOnATurnArrowTurnsTwiceAndItsRecordingReplays()
    {
        var g = new TestGame();
        using var rec = new Recording(g, Path.Combine(work, "double.script"));
        g.EnterRoom();
        var arrow = g.Screen.ShowingControls.Single(c => c.Layout.Key == "right" && g.Screen.TakesTapAt(c));
        var firstWall = arrow.Parent!.Name;

        // Both presses reach the game before its next frame, as a quick double click does.
        g.Game.QueueTap(arrow.Rect.CenterX, arrow.Rect.CenterY);
        g.Game.QueueTap(arrow.Rect.CenterX, arrow.Rect.CenterY);
        g.Frames();

        var turns = rec.Delivered.Where(t => t.Screen == "gamegamen" && t.ReachedControl).Select(t => t.Hit!.Value.Name).ToList();
        Assert.Equal(2, turns.Count);
        Assert.Equal(firstWall + ".right", turns[0]);
        Assert.NotEqual(turns[0], turns[1]);
        var wall = g.Screen.ShowingControls.Single(c => c.Layout.Key == "right" && g.Screen.TakesTapAt(c)).Parent!.Name;
        Assert.NotEqual(firstWall, wall);
        Assert.NotEqual(turns[1], wall + ".right");

        rec.Dispose();
        var script = File.ReadAllText(rec.Path);
        Assert.Contains($"tap {turns[1]}", script);
        AssertReplays(rec.Path, $"expect showing {wall}");
    }

    [Fact]
    public void ATapThatLoadsAnotherScreenIsTheScreenItWasTappedOnsAndReplays()
    {
        var g = new TestGame();
        using var rec = new Recording(g, Path.Combine(work, "newgame.script"));
        var loaded = new List<string>();
        g.Game.ScreenLoaded += s => loaded.Add($"after {rec.Delivered.Count} taps: {s.Name}");
        g.EnterRoom();

        var newGame = rec.Delivered.First(t => t.ReachedControl);
        Assert.Equal(("taitlegamen", "newgame"), (newGame.Screen, newGame.Hit!.Value.Name));
        Assert.Contains("after 1 taps: gamegamen", loaded);
        rec.Dispose();
        AssertReplays(rec.Path, "wait 1", "expect screen gamegamen");
    }

    [Fact]
    public void TheAdvertPanelTakesEveryTapAndOnlyItsCloseControlIsInReach()
    {
        var g = new TestGame();
        using var rec = new Recording(g, Path.Combine(work, "advert.script"));
        g.EnterRoom();
        var right = g.Game.Layers.ForKey("right");
        Assert.Equal(ScreenLayer.LayerName, right?.Layer);
        g.Tap("douga");
        g.Wait(0.2);
        Assert.Equal(OverlayKind.RewardedVideo, g.House.Overlay?.Kind);

        var layers = g.Game.Layers;
        var close = Assert.Single(layers.ControlsInSight());
        Assert.Equal((AdvertLayer.LayerName, AdvertLayer.CloseName, HouseAdverts.CloseControl), (close.Layer, close.Name, close.Rect));
        Assert.Equal(close, layers.ForKey("escape"));
        Assert.Null(layers.ForKey("right"));
        Assert.False(layers.TakesTapAt(right!.Value.X, right.Value.Y));
        Assert.True(layers.TakesTapAt(close.X, close.Y));

        // A tap on the room's arrow under the panel is the panel's, and turns nothing.
        g.Game.QueueTap(right.Value.X, right.Value.Y);
        g.Frames();
        Assert.Equal(new LayerHit(AdvertLayer.LayerName, AdvertLayer.LayerName, false, null), rec.Delivered[^1].Hit);
        Assert.NotNull(g.House.Overlay);

        g.Game.QueueTap(close.X, close.Y);
        g.Frames();
        Assert.True(rec.Delivered[^1].ClosedAdvert);
        Assert.Null(g.House.Overlay);
        Assert.Equal(ScreenLayer.LayerName, layers.ForKey("right")?.Layer);

        // The video closed before its end replays closed the same way: no hint follows.
        rec.Dispose();
        Assert.Contains("advert close", File.ReadAllLines(rec.Path));
        g.Wait(3);
        Assert.DoesNotContain(AdvertSteps.HintElements, e => g[e].Shown);
        AssertReplays(rec.Path, "wait 3", "expect hidden hint1");
    }

    private void AssertReplays(string script, params string[] expectations)
    {
        File.AppendAllLines(script, expectations);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Launcher.Run(new[] { "--headless", "--script", script, "--store", Path.Combine(work, "replay-" + Path.GetFileName(script)) }, null, stdout, stderr);
        Assert.True(code == 0, $"the recording did not replay (exit {code}): {stderr}\n{File.ReadAllText(script)}");
    }

    public void Dispose()
    {
        try { Directory.Delete(work, recursive: true); }
        catch (IOException) { }
    }
}
