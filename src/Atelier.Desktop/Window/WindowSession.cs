using System.Diagnostics;
using Atelier.Automation;
using Atelier.Desktop.Audio;
using Atelier.Desktop.Diagnostics;
using Atelier.Desktop.Input;
using Atelier.Desktop.Pictures;
using Atelier.Desktop.Rendering;
using Atelier.Engine.Scene;
using Atelier.Engine.Sound;
using Atelier.Engine.Timing;
using Atelier.Launch;

namespace Atelier.Desktop.Window;

/// <summary>
/// One run of the game in a window: it puts the window's parts together and runs the loop.
/// Between frames the loop sleeps on SDL's event queue until the next game frame is due
/// (<see cref="FramePacer"/>) or an event arrives (<see cref="EventPump"/>), so an idle game
/// sleeps; a tap is handled as it arrives and drawn at once (<see cref="FramePresenter"/>),
/// while the pictures are made in the background in the order <see cref="PictureSchedule"/>
/// gives them.
/// </summary>
public sealed unsafe class WindowSession : IDisposable
{
    private static readonly TimeSpan UploadBudget = TimeSpan.FromMilliseconds(4);
    private static readonly TimeSpan StartupTimeout = TimeSpan.FromSeconds(60);
    // While a frame waits for pictures, the loop looks again this often.
    private const double PictureRecheck = 0.05;

    private readonly Game game;
    private readonly MainThreadWindow? opened;
    private readonly IEnumerable<HostStep>? script;
    private readonly TextWriter log;
    private readonly TextWriter stderr;
    private readonly SdlAudio audio;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly RasterCache cache = RasterCache.Default();
    private readonly PressFeedback press = new();
    private readonly StartupMilestones milestones;
    private readonly WindowSizing sizing;
    private readonly TapJournal journal;
    private readonly FontSet fonts;
    private readonly PictureLibrary pictures;
    private readonly PictureSchedule schedule;
    private readonly PlayerInput input;
    private readonly Gamepads gamepads = new();
    private readonly PointerCursor cursor = new();
    private SdlWindow? window;

    /// <summary>
    /// Begins what needs no window, before it opens (on the launcher's thread when the window is
    /// opened early on the main thread): the font, the pictures at the size the window opened at
    /// last time, which is nearly always the size it opens at now, and the tidying of the picture
    /// cache.
    /// </summary>
    public WindowSession(Game game, IEnumerable<HostStep>? script, LaunchOptions options, GameSettings settings, TextWriter log, TextWriter stderr, SdlAudio audio, MainThreadWindow? opened)
    {
        this.opened = opened;
        this.game = game;
        this.script = script;
        this.log = log;
        this.stderr = stderr;
        this.audio = audio;
        var trace = StartupTrace.FromEnvironment(stderr);
        milestones = new StartupMilestones(trace);
        milestones.GameRead();
        sizing = new WindowSizing(settings, cache, clock);

        var assets = game.Assets;
        var first = assets.Screen(assets.TitleScreen);
        ScreenPictures.CheckSelectionPicture(assets);
        fonts = FontSet.Open(assets.Root);
        pictures = new PictureLibrary(assets, cache);
        schedule = new PictureSchedule(game, pictures, fonts);
        ThreadPool.UnsafeQueueUserWorkItem(_ => cache.RemoveStale(), null);
        journal = new TapJournal(game, log, trace, press, options.RecordFile);
        input = new PlayerInput(game, journal, () => sizing.Box, sizing.ToggleFullScreen);
        if (sizing.Expected() is var (w, h))
        {
            sizing.Expect(w, h);
            schedule.Want(first.Name, sizing.Box);
            // The title as its layout shows it is decoded too, ready to upload once the window is open.
            pictures.Need(ScreenPictures.ShownAtStart(first, sizing.Box));
        }
        pictures.ReadAhead(first.Elements.SelectMany(e => e.Pictures));
    }

    public int Run()
    {
        var title = game.Assets.Screen(game.Assets.TitleScreen);
        var w = window = sizing.Open(opened);
        milestones.WindowOpen();
        fonts.AttachRenderer(w.Renderer);
        pictures.AttachRenderer(w.Renderer);
        pictures.Arrived = SdlWindow.Wake;
        var painter = new Painter(fonts, w.Renderer) { Box = sizing.Box, GlyphScale = sizing.Box.Scale };
        schedule.Painter = painter;
        var renderer = new SceneRenderer(game.Assets, pictures, painter);
        if (schedule.ScaleDiffers(sizing.Box) || pictures.WantsNothing) schedule.Want(title.Name, sizing.Box);

        Screenshots? screenshots = null;
        var pacer = new FramePacer(game, script, journal, path => screenshots!.Take(path));
        var presenter = new FramePresenter(game, w, renderer, pictures, schedule, fonts, sizing, input, cursor, press, pacer, milestones, clock);
        screenshots = new Screenshots(schedule, sizing, presenter, log, stderr);
        var pump = new EventPump(game, w, sizing, input, cursor, gamepads, press, presenter);

        void ScreenLoaded(Screen screen)
        {
            log.WriteLine($"screen {screen.Name}");
            input.ScreenChanged();
            schedule.ScreenChanged(sizing.Box);
            presenter.Invalidate();
            milestones.ScreenLoaded(screen, journal.LastControlTapMs);
        }
        game.ScreenLoaded += ScreenLoaded;
        game.TapDelivered += journal.Delivered;
        try
        {
            game.Start();
            // The first frame shows the title whole.
            schedule.WaitForSight(sizing.Box, StartupTimeout);
            milestones.TitlePictures();
            StopOnProblems();
            w.Show();
            milestones.WindowShown();
            presenter.Present();
            pictures.ReleaseLaterBatches();
            PrepareSounds();
            // Sound and gamepads come once the window shows: neither should hold up its first frame.
            audio.Open();
            Gamepads.Start(stderr);

            pacer.Begin(clock.Elapsed.TotalSeconds);
            while (!pump.QuitRequested)
            {
                var now = clock.Elapsed.TotalSeconds;
                if (pacer.Due(now))
                {
                    if (!pacer.Step(now) || game.Layers.Quit.Quitting) break;
                    sizing.ApplyRunSettings(game.RunSettings.FullScreen);
                }

                StopOnProblems();
                FollowResize(now, painter, presenter);
                pictures.Upload(UploadBudget);
                if (schedule.TakeInstalled()) presenter.Invalidate();
                cursor.Update(sizing.Box, game);
                if (presenter.ShouldDraw(now)) presenter.Present();

                // Sleep on the event queue until the next frame is due, or something arrives.
                var until = pacer.NextFrameAt;
                if (sizing.SettlesAt is { } settles) until = Math.Min(until, settles);
                if (schedule.Waiting) until = Math.Min(until, now + PictureRecheck);
                pump.Pump(pictures.HasUploads ? 0 : (int)Math.Ceiling((until - clock.Elapsed.TotalSeconds) * 1000));
                if (game.Layers.Quit.Quitting) break;
            }
            sizing.Remember();
            return screenshots.Failed ? 1 : 0;
        }
        finally
        {
            game.ScreenLoaded -= ScreenLoaded;
            game.TapDelivered -= journal.Delivered;
        }
    }

    /// <summary>
    /// While the window is resized it is drawn at once with the pictures and texts stretched;
    /// once the size settles, the pictures and the glyphs are made anew for it, and it is kept for next time.
    /// </summary>
    private void FollowResize(double now, Painter painter, FramePresenter presenter)
    {
        var (moved, settled) = sizing.Follow(now);
        if (moved)
        {
            painter.Box = sizing.Box;
            presenter.Invalidate();
        }
        if (!settled) return;
        if (schedule.ScaleDiffers(sizing.Box))
        {
            schedule.WantForScreenInSight(sizing.Box);
            // The next pass asks at once for what is in sight at the new size, rather than at the next redraw.
            presenter.Invalidate();
        }
        sizing.Remember();
    }

    /// <summary>
    /// Every screen's sounds are made in the background, tunes first, so that none waits on its
    /// synthesis when it first plays; begun once the window shows, so as not to hold up its first
    /// frame, and the buffers the synthesis leaves behind are given back after.
    /// </summary>
    private void PrepareSounds()
    {
        var assets = game.Assets;
        var recipes = assets.ScreenNames.Select(assets.Screen)
            .SelectMany(s => s.Clips.Select(c => c.Recipe).Append(s.Music).OfType<string>())
            .Distinct().Select(assets.Recipe).ToList();
        _ = Mixer.Prepare(recipes).ContinueWith(_ => MemoryRelief.Release(), TaskScheduler.Default);
    }

    private void StopOnProblems()
    {
        if (pictures.TakeProblem() is { } p) throw p;
    }

    public void Dispose()
    {
        journal.Dispose();
        pictures.Dispose();
        fonts.Dispose();
        gamepads.Dispose();
        cursor.Dispose();
        if (sizing.OwnsWindow) window?.Dispose();
        window = null;
    }
}
