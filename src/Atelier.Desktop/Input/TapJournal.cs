using Atelier.Desktop.Diagnostics;
using Atelier.Desktop.Window;
using Atelier.Engine.Adverts;
using Atelier.Engine.Scene;
using Atelier.Engine.Timing;

namespace Atelier.Desktop.Input;

/// <summary>
/// What became of each tap the window gave the game: it lights the control it reached, is
/// logged ("tap ELEMENT"), is recorded for a replay when it reached a control (named by what it
/// reached then, on the screen it reached it on), and is timed for the start-up trace from the
/// moment it was taken.
/// </summary>
public sealed class TapJournal : IDisposable
{
    private readonly Game game;
    private readonly TextWriter log;
    private readonly StartupTrace trace;
    private readonly PressFeedback press;
    private readonly TapRecorder? recorder;
    private readonly Queue<(float X, float Y, double Ms)> sent = new();
    private double scriptTapMs;
    // The advert panel up when the frame began: a tap that closes it is recorded as closing that kind.
    private OverlayKind? advertAtFrameStart;

    /// <param name="recordFile">Where the replay is written (--record), or null.</param>
    public TapJournal(Game game, TextWriter log, StartupTrace trace, PressFeedback press, string? recordFile)
    {
        this.game = game;
        this.log = log;
        this.trace = trace;
        this.press = press;
        if (recordFile != null) recorder = Open(recordFile);
    }

    /// <summary>When the last tap that reached a control was taken, in the trace's milliseconds.</summary>
    public double? LastControlTapMs { get; private set; }

    /// <summary>A tap of the player's, about to be handed to the game.</summary>
    public void Sending(float x, float y)
    {
        sent.Enqueue((x, y, trace.NowMs));
        // The first tap of the coming frame: what the frame starts with is what it finds.
        FrameStarting();
    }

    /// <summary>A script has queued taps: they count as the player's, taken now.</summary>
    public void ScriptTapped() => scriptTapMs = trace.NowMs;

    /// <summary>Called before a game frame runs; taps handled on their arrival may have begun it already.</summary>
    public void FrameStarting()
    {
        if (!game.FrameBegun) advertAtFrameStart = game.House?.Overlay?.Kind;
    }

    /// <summary>Each tap as the game delivered it.</summary>
    public void Delivered(DeliveredTap tap)
    {
        press.Note(tap, Letterbox.CanvasWidth, Letterbox.CanvasHeight);
        var ms = scriptTapMs;
        if (sent.TryPeek(out var queued) && queued.X == tap.X && queued.Y == tap.Y) ms = sent.Dequeue().Ms;
        var rate = game.RunSettings.TargetFrameRate;
        switch (tap.Hit)
        {
            case null:
                log.WriteLine(FormattableString.Invariant($"tap nothing {tap.X:F0} {tap.Y:F0}"));
                return;
            case { Layer: AdvertLayer.LayerName, IsControl: false }:
                log.WriteLine("tap advert");
                return;
            case { IsControl: false } other:
                log.WriteLine($"tap {other.Name}");
                return;
        }
        log.WriteLine($"tap {tap.Hit.Value.Name}");
        LastControlTapMs = ms;
        // The question before closing belongs to this window, not to the game a replay plays.
        if (tap.Hit.Value.Layer != QuitLayer.LayerName) recorder?.Record(tap, advertAtFrameStart, rate);
        // Only the first tap of a frame can close the panel it started with.
        if (tap.ClosedAdvert) advertAtFrameStart = null;
    }

    private static TapRecorder Open(string path)
    {
        try { return new TapRecorder(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new WindowUnavailable($"--record {path}: the file cannot be written ({e.Message})");
        }
    }

    public void Dispose() => recorder?.Dispose();
}
