using System.Diagnostics;
using Atelier.Automation;
using Atelier.Desktop.Audio;
using Atelier.Desktop.Diagnostics;
using Atelier.Desktop.Input;
using Atelier.Desktop.Pictures;
using Atelier.Desktop.Rendering;
using Atelier.Engine.Adverts;
using Atelier.Engine.Layouts;
using Atelier.Engine.Scene;
using Atelier.Engine.Sound;
using Atelier.Engine.Timing;
using Atelier.Launch;
using SDL;
using static SDL.SDL3;

namespace Atelier.Desktop.Window;

/// <summary>
/// One run of the game in a window. Between frames the loop waits on SDL's event queue until
/// the next game frame is due, so an idle game sleeps, and every press the queue holds becomes
/// one tap, however short it was. Game frames run at the game's frame rate from a stopwatch;
/// the window is drawn again only when what it shows has changed, since a still studio needs
/// no redrawing.
/// </summary>
public sealed unsafe class WindowSession : IDisposable
{
    private const double IdleRedraw = 1.0;
    // A size held this long is taken as settled: a window being dragged sends sizes far more often.
    private const double ResizeSettle = 0.08;
    // The stick moves the ring once per push: past the first mark, and back inside the second.
    private const short StickPush = 16000;
    private const short StickRest = 8000;
    private static readonly TimeSpan UploadBudget = TimeSpan.FromMilliseconds(4);
    private static readonly TimeSpan StartupTimeout = TimeSpan.FromSeconds(60);

    private readonly Game game;
    private readonly MainThreadWindow? opened;
    private readonly IEnumerator<HostStep>? script;
    private readonly LaunchOptions options;
    private readonly GameSettings settings;
    private readonly TextWriter log;
    private readonly TextWriter stderr;
    private readonly SdlAudio audio;
    private readonly StartupTrace trace;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Queue<(float X, float Y, double Ms)> hostTaps = new();
    private readonly FocusRing focus = new();
    private readonly PressFeedback press = new();
    private readonly RasterCache cache = RasterCache.Default();
    private readonly Dictionary<SDL_JoystickID, nint> gamepads = new();

    private SdlWindow? window;
    private bool ownWindow;
    private PictureLibrary? pictures;
    private FontSet? fonts;
    private Painter? painter;
    private SceneRenderer? renderer;
    private TapRecorder? recorder;
    private SDL_Cursor* handCursor;
    private SDL_Cursor* arrowCursor;

    private Letterbox box;
    private Letterbox rasterBox;
    private double resizedAt = -1;
    private HashSet<string> currentPictureNames = new();
    private (int Width, int Height) windowedSize;

    private int framesLeft;
    private bool screenshotFailed;
    private bool quit;

    private Look lastLook;
    private double lastDrawAt = double.NegativeInfinity;
    private bool forceDraw = true;
    private double waitingForPicturesSince = -1;
    private (float X, float Y)? pointer;
    private bool hand;
    private bool outlinesHeld;
    private bool stickPushed;
    private bool fullScreenWanted;
    private OverlayKind? advertAtFrameStart;

    private double scriptTapMs;
    private double? lastControlTapMs;
    private double? roomTapMs;
    private bool roomFramePending;
    private bool firstFramePresented;
    private bool iconSet;
    // Frames the clear screen has been in sight; a script's run keeps the confetti still.
    private long confettiFrame;

    /// <summary>Everything a drawn frame depends on; a frame is drawn again when it changes.</summary>
    private readonly record struct Look(Screen? Screen, int Version, AdvertOverlay? Overlay, string? Banner, int Seconds, int Progress,
        bool Hand, bool Outlines, LayerControl? Focus, int Width, int Height, bool Focused, int Fonts,
        (RectF Rect, float Strength)? Press, long Confetti, int Question);

    public WindowSession(Game game, IEnumerable<HostStep>? script, LaunchOptions options, GameSettings settings, TextWriter log, TextWriter stderr, SdlAudio audio, MainThreadWindow? opened)
    {
        this.opened = opened;
        this.game = game;
        this.script = script?.GetEnumerator();
        this.options = options;
        this.settings = settings;
        this.log = log;
        this.stderr = stderr;
        this.audio = audio;
        trace = StartupTrace.FromEnvironment(stderr);
    }

    private bool SizeFromSettings => settings.WindowWidth != null || settings.WindowHeight != null;

    /// <summary>
    /// What needs no window, begun before it opens (on the launcher's thread when the window is
    /// opened early): the font, the pictures at the size the window opened at last time, which is
    /// nearly always the size it opens at now, and the tidying of the picture cache.
    /// </summary>
    public void Prepare()
    {
        trace.Once("main", trace.MsAt(StartupTrace.MainEntered));
        trace.Once("game-read");
        var assets = game.Assets;
        var screens = assets.ScreenNames.Select(assets.Screen).ToList();
        var first = assets.Screen(assets.TitleScreen);
        CheckSelectionPicture(assets, screens);
        fonts = FontSet.Open(assets.Root);
        pictures = new PictureLibrary(assets, cache);
        ThreadPool.UnsafeQueueUserWorkItem(_ => cache.RemoveStale(), null);
        if (options.RecordFile != null) recorder = OpenRecorder(options.RecordFile);
        var expected = settings.WindowWidth != null && settings.WindowHeight != null
            ? (settings.WindowWidth.Value, settings.WindowHeight.Value)
            : OpeningSizeMemory.Recall(cache) is { FullScreen: false, IsPlausible: true } m ? (m.Width, m.Height) : ((int, int)?)null;
        if (expected is var (w, h))
        {
            box = Letterbox.For(w, h);
            WantPictures(first.Name);
            // The title as its layout shows it is decoded too, ready to upload once the window is open.
            pictures.Need(PictureLibrary.ShownAtStart(first, box));
        }
        pictures.ReadAhead(first.Elements.SelectMany(e => e.Pictures));
    }

    public int Run()
    {
        if (pictures == null) Prepare();
        var first = game.Assets.Screen(game.Assets.TitleScreen);
        OpenWindow();
        trace.Once("window-open");
        var w = window!;
        fonts!.AttachRenderer(w.Renderer);
        pictures!.AttachRenderer(w.Renderer);
        pictures.Arrived = SdlWindow.Wake;
        painter = new Painter(fonts, w.Renderer) { Box = box, GlyphScale = box.Scale };
        renderer = new SceneRenderer(game.Assets, pictures, painter);
        if (Math.Abs(rasterBox.Scale - box.Scale) > 1e-4 || pictures.WantsNothing) WantPictures(first.Name);

        game.ScreenLoaded += OnScreenLoaded;
        game.TapDelivered += OnTapDelivered;
        game.Start();

        // The first frame shows the title whole.
        pictures.WaitFor(PictureLibrary.InSight(game.Screen!, box), StartupTimeout);
        trace.Once("title-pictures");
        StopOnProblems();
        w.Show();
        trace.Once("window-shown");
        Present();
        pictures.ReleaseLaterBatches();
        PrepareSounds();
        // Sound and gamepads come once the window shows: neither should hold up its first frame.
        audio.Open();
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD)) stderr.WriteLine($"atelier: gamepads cannot be used: {SDL_GetError()}");

        var nextFrame = clock.Elapsed.TotalSeconds;
        SDL_Event e;
        while (!quit)
        {
            var now = clock.Elapsed.TotalSeconds;
            if (now >= nextFrame)
            {
                if (!GameFrame() || game.Layers.Quit.Quitting) break;
                var period = 1.0 / Math.Max(1, game.RunSettings.TargetFrameRate);
                nextFrame += period;
                // After a stall the game goes on at its pace rather than racing to catch up.
                if (now - nextFrame > 0.25) nextFrame = now + period;
                ApplyRunSettings();
            }

            StopOnProblems();
            SettleResize(now);
            pictures.Upload(UploadBudget);
            if (pictures.TakeInstalled(currentPictureNames)) forceDraw = true;
            UpdateHover();
            if (ShouldDraw(now)) Present();

            // Sleep on the event queue until the next frame is due, or something arrives.
            var until = nextFrame;
            if (resizedAt >= 0) until = Math.Min(until, resizedAt + ResizeSettle);
            if (waitingForPicturesSince >= 0) until = Math.Min(until, now + 0.05);
            var ms = pictures.HasUploads ? 0 : (int)Math.Ceiling((until - clock.Elapsed.TotalSeconds) * 1000);
            var got = ms > 0 ? SDL_WaitEventTimeout(&e, ms) : SDL_PollEvent(&e);
            while (got)
            {
                Handle(ref e);
                got = SDL_PollEvent(&e);
            }
            if (game.Layers.Quit.Quitting) quit = true;
        }
        RememberWindow();
        return screenshotFailed ? 1 : 0;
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

    // ---- the window -------------------------------------------------------------------------

    /// <summary>Takes over the window opened early, or opens it now; then sizes it as the settings say.</summary>
    private void OpenWindow()
    {
        if (opened?.Opened is { } early)
        {
            window = early;
            if (SizeFromSettings)
            {
                window.FullScreen = false;
                window.Resize(settings.WindowWidth, settings.WindowHeight);
            }
        }
        else if (opened?.Problem is { } problem) throw new WindowUnavailable(problem);
        else
        {
            window = SdlWindow.Open(SizeFromSettings ? null : OpeningSizeMemory.Recall(cache), settings.WindowWidth, settings.WindowHeight);
            ownWindow = true;
        }
        windowedSize = window.FullScreen ? OpeningSizeMemory.Recall(cache) is { } m ? window.Fit(m) : window.Size : window.Size;
        var (pw, ph) = window.PixelSize;
        box = Letterbox.For(pw, ph);
    }

    /// <summary>The window's size and full screen are kept for next time, unless the settings fix its size.</summary>
    private void RememberWindow()
    {
        if (window == null || SizeFromSettings) return;
        var full = window.FullScreen;
        if (!full) windowedSize = window.Size;
        OpeningSizeMemory.Remember(cache, new WindowMemory(windowedSize.Width, windowedSize.Height, full));
    }

    private void ToggleFullScreen()
    {
        var w = window!;
        if (!w.FullScreen) windowedSize = w.Size;
        w.FullScreen = !w.FullScreen;
        resizedAt = clock.Elapsed.TotalSeconds;
    }

    private void ApplyRunSettings()
    {
        var want = game.RunSettings.FullScreen;
        if (want == fullScreenWanted) return;
        fullScreenWanted = want;
        if (want != window!.FullScreen) ToggleFullScreen();
    }

    /// <summary>After a resize settles, the pictures and the glyphs are made again for the new size.</summary>
    private void SettleResize(double now)
    {
        if (resizedAt < 0) return;
        var (pw, ph) = window!.PixelSize;
        var resized = Letterbox.For(pw, ph);
        if (resized != box)
        {
            // Drawn at once with the pictures and texts stretched; they are made anew once the size settles.
            box = resized;
            painter!.Box = box;
            forceDraw = true;
        }
        if (now - resizedAt < ResizeSettle) return;
        resizedAt = -1;
        if (Math.Abs(box.Scale - rasterBox.Scale) > 1e-4)
        {
            WantPictures(game.Screen?.Name ?? game.Assets.TitleScreen);
            // The next pass asks at once for what is in sight at the new size, rather than at the next redraw.
            forceDraw = true;
        }
        RememberWindow();
    }

    private void WantPictures(string inSight)
    {
        var assets = game.Assets;
        var room = assets.ScreenWith(ScreenRole.Room);
        var order = assets.ScreenNames.OrderBy(n => n == inSight ? 0 : n == room ? 1 : 2).ThenBy(n => n, StringComparer.Ordinal)
            .Select(n => PictureLibrary.For(assets.Screen(n), box)).ToList();
        pictures!.Want(order, box.Scale);
        if (painter != null && Math.Abs(painter.GlyphScale - box.Scale) > 1e-4)
        {
            fonts!.Clear();
            painter.GlyphScale = box.Scale;
        }
        rasterBox = box;
        TrackScreenPictures();
    }

    private void TrackScreenPictures()
    {
        var layout = game.Screen?.Layout ?? game.Assets.Screen(game.Assets.TitleScreen);
        currentPictureNames = PictureLibrary.For(layout, box).Select(r => r.Picture).ToHashSet();
    }

    // ---- input ------------------------------------------------------------------------------

    private void Handle(ref SDL_Event e)
    {
        if (SdlWindow.IsWake(e)) return;
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
                // The program is told to end (a signal, the session ending): it ends.
                quit = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                // The player closes the window: with progress at stake the game asks first.
                game.Layers.Quit.CloseRequested();
                if (game.Layers.Quit.IsAsking) focus.Reset();
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                if (e.button.which == SDL_TOUCH_MOUSEID || e.button.button != SDL_BUTTON_LEFT) break;
                fixed (SDL_Event* p = &e) SDL_ConvertEventToRenderCoordinates(window!.Renderer, p);
                pointer = (e.button.x, e.button.y);
                press.Press();
                TapAtPixel(e.button.x, e.button.y);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                if (e.button.which == SDL_TOUCH_MOUSEID || e.button.button != SDL_BUTTON_LEFT) break;
                press.Release(game.FrameNumber);
                break;
            case SDL_EventType.SDL_EVENT_FINGER_UP:
                press.Release(game.FrameNumber);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                if (e.motion.which == SDL_TOUCH_MOUSEID) break;
                fixed (SDL_Event* p = &e) SDL_ConvertEventToRenderCoordinates(window!.Renderer, p);
                pointer = (e.motion.x, e.motion.y);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE:
                pointer = null;
                break;
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                // A finger taps where it touches, like a click.
                fixed (SDL_Event* p = &e) SDL_ConvertEventToRenderCoordinates(window!.Renderer, p);
                press.Press();
                TapAtPixel(e.tfinger.x, e.tfinger.y);
                break;
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
                HandleKey(e.key);
                break;
            case SDL_EventType.SDL_EVENT_KEY_UP:
                if (e.key.key == SDL_Keycode.SDLK_H) outlinesHeld = false;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_ENTER_FULLSCREEN:
            case SDL_EventType.SDL_EVENT_WINDOW_LEAVE_FULLSCREEN:
                resizedAt = clock.Elapsed.TotalSeconds;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
            case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
            case SDL_EventType.SDL_EVENT_RENDER_TARGETS_RESET:
                forceDraw = true;
                break;
            case SDL_EventType.SDL_EVENT_RENDER_DEVICE_RESET:
                throw new WindowUnavailable("the graphics device was reset and the window can no longer be drawn");
            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                var pad = SDL_OpenGamepad(e.gdevice.which);
                if (pad != null) gamepads[e.gdevice.which] = (nint)pad;
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                if (gamepads.Remove(e.gdevice.which, out var gone)) SDL_CloseGamepad((SDL_Gamepad*)gone);
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN:
                HandleGamepadButton((SDL_GamepadButton)e.gbutton.button);
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION:
                HandleStick((SDL_GamepadAxis)e.gaxis.axis, e.gaxis.value);
                break;
        }
    }

    /// <summary>A press at a point of the window, in its pixels: only the canvas takes taps, not the banner strip or the bars.</summary>
    private void TapAtPixel(float px, float py)
    {
        var (x, y) = box.ToCanvas(px, py);
        if (Letterbox.OnCanvas(x, y)) HostTap(x, y);
    }

    private void HandleKey(SDL_KeyboardEvent key)
    {
        var alt = (key.mod & SDL_Keymod.SDL_KMOD_ALT) != 0;
        var shift = (key.mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0;
        if (key.key == SDL_Keycode.SDLK_H) outlinesHeld = true;
        if (key.key == SDL_Keycode.SDLK_TAB)
        {
            MoveFocus(shift);
            return;
        }
        if (key.repeat) return;
        switch (key.key)
        {
            case SDL_Keycode.SDLK_F11:
            case SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER when alt:
                ToggleFullScreen();
                break;
            case SDL_Keycode.SDLK_ESCAPE: TapKeyControl("escape"); break;
            case SDL_Keycode.SDLK_LEFT: TapKeyControl("left"); break;
            case SDL_Keycode.SDLK_RIGHT: TapKeyControl("right"); break;
            case SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER or SDL_Keycode.SDLK_SPACE:
                TapFocused();
                break;
        }
    }

    /// <summary>Like the keyboard, the gamepad only moves the ring and taps the controls in sight.</summary>
    private void HandleGamepadButton(SDL_GamepadButton button)
    {
        switch (button)
        {
            case SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP or SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT: MoveFocus(backwards: true); break;
            case SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN or SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT: MoveFocus(backwards: false); break;
            case SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH:
                if (focus.Visible) TapFocused();
                else MoveFocus(backwards: false);
                break;
            case SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST: TapKeyControl("escape"); break;
            case SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER: TapKeyControl("left"); break;
            case SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER: TapKeyControl("right"); break;
        }
    }

    private void HandleStick(SDL_GamepadAxis axis, short value)
    {
        if (axis is not (SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX or SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY)) return;
        if (Math.Abs((int)value) < StickRest)
        {
            stickPushed = false;
            return;
        }
        if (stickPushed || Math.Abs((int)value) < StickPush) return;
        stickPushed = true;
        MoveFocus(backwards: value < 0);
    }

    private void MoveFocus(bool backwards) => focus.Move(ControlsInSight.InReadingOrder(game), backwards);

    private void TapFocused()
    {
        if (focus.Current(ControlsInSight.InReadingOrder(game)) is { } t) HostTap(t.X, t.Y);
    }

    private void TapKeyControl(string key)
    {
        if (game.Layers.ForKey(key) is { } t) HostTap(t.X, t.Y);
    }

    /// <summary>
    /// A tap of the player's, in canvas units, handled as it arrives, as at the start of the next
    /// game frame; the loop draws what it changed at once, without waiting for that frame.
    /// </summary>
    private void HostTap(float x, float y)
    {
        hostTaps.Enqueue((x, y, trace.NowMs));
        // The first tap of the coming frame: what the frame starts with is what it finds.
        if (!game.FrameBegun) advertAtFrameStart = game.House?.Overlay?.Kind;
        game.TapNow(x, y);
    }

    private void UpdateHover()
    {
        var over = false;
        if (pointer is var (px, py))
        {
            var (x, y) = box.ToCanvas(px, py);
            over = Letterbox.OnCanvas(x, y) && game.Layers.TakesTapAt(x, y);
        }
        if (over == hand) return;
        hand = over;
        if (hand && handCursor == null) handCursor = SDL_CreateSystemCursor(SDL_SystemCursor.SDL_SYSTEM_CURSOR_POINTER);
        if (!hand && arrowCursor == null) arrowCursor = SDL_CreateSystemCursor(SDL_SystemCursor.SDL_SYSTEM_CURSOR_DEFAULT);
        var cursor = hand ? handCursor : arrowCursor;
        if (cursor != null) SDL_SetCursor(cursor);
    }

    // ---- game frames and the script ---------------------------------------------------------

    /// <summary>One game frame; false when the script has ended and the window should close.</summary>
    private bool GameFrame()
    {
        if (script != null)
        {
            while (framesLeft == 0)
            {
                var before = game.PendingTaps;
                if (!script.MoveNext()) return false;
                // A script's tap counts as the player's for the start-up trace.
                if (game.PendingTaps > before) scriptTapMs = trace.NowMs;
                switch (script.Current)
                {
                    case HostStep.RunFrames f: framesLeft = f.Count; break;
                    case HostStep.TakeScreenshot s: Screenshot(s.Path); break;
                }
            }
            framesLeft--;
        }
        // Taps handled on their arrival already began this frame.
        if (!game.FrameBegun) advertAtFrameStart = game.House?.Overlay?.Kind;
        game.RunFrame();
        if (game.Screen?.WithRole(ElementRole.Clear)?.IsShowing != true) confettiFrame = 0;
        else if (script == null) confettiFrame++;
        return true;
    }

    /// <summary>
    /// Each tap as the game delivered it: logged ("tap ELEMENT"), and recorded when it reached a
    /// control, named by what it reached then, on the screen it reached it on.
    /// </summary>
    private void OnTapDelivered(DeliveredTap tap)
    {
        press.Note(tap, Letterbox.CanvasWidth, Letterbox.CanvasHeight);
        var ms = scriptTapMs;
        if (hostTaps.TryPeek(out var queued) && queued.X == tap.X && queued.Y == tap.Y) ms = hostTaps.Dequeue().Ms;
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
        lastControlTapMs = ms;
        // The question before closing belongs to this window, not to the game a replay plays.
        if (tap.Hit.Value.Layer != QuitLayer.LayerName) recorder?.Record(tap, advertAtFrameStart, rate);
        // Only the first tap of a frame can close the panel it started with.
        if (tap.ClosedAdvert) advertAtFrameStart = null;
    }

    private void OnScreenLoaded(Screen screen)
    {
        log.WriteLine($"screen {screen.Name}");
        focus.Reset();
        TrackScreenPictures();
        waitingForPicturesSince = -1;
        forceDraw = true;
        if (screen.Layout.Role == ScreenRole.Room && !roomFramePending && roomTapMs == null)
        {
            roomTapMs = lastControlTapMs;
            roomFramePending = true;
        }
    }

    // ---- drawing ----------------------------------------------------------------------------

    private Look CurrentLook()
    {
        var house = game.House;
        var overlay = house?.Overlay;
        var rewarded = overlay?.Kind == OverlayKind.RewardedVideo;
        return new Look(game.Screen, game.Screen?.Version ?? 0, overlay, house?.BannerShowing,
            rewarded ? (int)Math.Ceiling(house!.SecondsLeft - 1e-9) : 0, rewarded ? (int)(house!.Progress * 1000) : 0,
            hand, outlinesHeld, focus.Visible ? focus.Current(ControlsInSight.InReadingOrder(game)) : null,
            box.WindowWidth, box.WindowHeight, window!.Focused, fonts!.Version,
            PressInSight(), game.Screen?.WithRole(ElementRole.Clear)?.IsShowing == true ? confettiFrame : -1,
            game.Layers.Quit.IsAsking ? game.Layers.Quit.Version : -1);
    }

    /// <summary>
    /// The control a tap lit, while it is still the one a tap there would reach: when the tap
    /// opened a close-up or raised the cover, the new picture is the answer, not a glow over it.
    /// </summary>
    private (RectF Rect, float Strength)? PressInSight()
    {
        if (press.Lit(game.FrameNumber) is not var (control, strength)) return null;
        if (control.Element is { } element && game.Screen?.TakesTapAt(element) != true) return null;
        if (control.Element == null && game.House?.Overlay == null) return null;
        return (control.Rect, strength);
    }

    private bool ShouldDraw(double now)
    {
        if (window!.Minimized)
        {
            forceDraw = true;
            return false;
        }
        var look = CurrentLook();
        if (!forceDraw && look == lastLook && now - lastDrawAt < IdleRedraw) return false;
        // Pictures coming into sight are decoded first; until they are in, the last frame stays up a little longer.
        // They are asked for at the size last settled: while the window is being dragged the
        // pictures are drawn stretched, and nothing is made for the sizes it passes through.
        var inSight = game.Screen != null ? PictureLibrary.InSight(game.Screen, rasterBox) : new List<PictureRequest>();
        pictures!.Need(inSight);
        if (!pictures.HasSomethingFor(inSight))
        {
            if (waitingForPicturesSince < 0) waitingForPicturesSince = now;
            if (now - waitingForPicturesSince < 2) return false;
        }
        waitingForPicturesSince = -1;
        return true;
    }

    private void Present(string? screenshotPath = null)
    {
        var look = CurrentLook();
        pictures!.BeginFrame();
        renderer!.Draw(game, new Decorations(look.Outlines, look.Focus, look.Press, Math.Max(0, look.Confetti)));
        var shot = screenshotPath != null ? ReadPixels() : null;
        SDL_RenderPresent(window!.Renderer);
        lastLook = look;
        lastDrawAt = clock.Elapsed.TotalSeconds;
        forceDraw = false;

        if (!iconSet) iconSet = WindowIcon.TrySet(window!.Handle);
        if (!firstFramePresented)
        {
            firstFramePresented = true;
            trace.Once("first-frame");
            // Not a time: how many full collections (each stops every thread) came before it.
            trace.Once("full-collections-before", GC.CollectionCount(2));
        }
        if (roomFramePending && game.Screen?.Layout.Role == ScreenRole.Room)
        {
            roomFramePending = false;
            if (roomTapMs is { } tapMs) trace.Once("newgame-tap", tapMs);
            trace.Once("room-frame");
        }
        if (screenshotPath != null) SaveScreenshot(shot, screenshotPath);
    }

    /// <summary>What was drawn, as straight RGBA rows, before it is presented.</summary>
    private (int Width, int Height, byte[] Rgba)? ReadPixels()
    {
        var surface = SDL_RenderReadPixels(window!.Renderer, null);
        if (surface == null) return null;
        var rgba = SDL_ConvertSurface(surface, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
        SDL_DestroySurface(surface);
        if (rgba == null) return null;
        try
        {
            var (w, h, pitch) = (rgba->w, rgba->h, rgba->pitch);
            var bytes = new byte[w * h * 4];
            for (var y = 0; y < h; y++)
                new ReadOnlySpan<byte>((byte*)rgba->pixels + y * pitch, w * 4).CopyTo(bytes.AsSpan(y * w * 4));
            // The window is opaque, whatever the read-back says of its alpha.
            for (var i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
            return (w, h, bytes);
        }
        finally { SDL_DestroySurface(rgba); }
    }

    /// <summary>A script's screenshot: the frame as it stands, with every picture in sight drawn.</summary>
    private void Screenshot(string path)
    {
        if (Math.Abs(box.Scale - rasterBox.Scale) > 1e-4)
        {
            resizedAt = -1;
            WantPictures(game.Screen?.Name ?? game.Assets.TitleScreen);
        }
        if (game.Screen != null)
        {
            var inSight = PictureLibrary.InSight(game.Screen, rasterBox);
            pictures!.WaitFor(inSight, TimeSpan.FromSeconds(10));
            // Taken all the same, but said: a screenshot with holes is not what a player sees.
            var missing = inSight.Distinct().Count(r => !pictures.HasAll(new[] { r }));
            if (missing > 0) stderr.WriteLine($"atelier: the screenshot {path} was taken with {missing} pictures in sight not ready");
        }
        Present(path);
    }

    private void SaveScreenshot((int Width, int Height, byte[] Rgba)? shot, string path)
    {
        try
        {
            if (shot is not var (w, h, rgba)) throw new InvalidOperationException($"the window's pixels could not be read: {SDL_GetError()}");
            PngFiles.WriteAtomically(path, PngFiles.Encode(w, h, rgba));
            log.WriteLine($"screenshot {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            stderr.WriteLine($"atelier: the screenshot {path} could not be written: {e.Message}");
            screenshotFailed = true;
        }
    }

    // ---- helpers ----------------------------------------------------------------------------

    private void StopOnProblems()
    {
        if (pictures!.TakeProblem() is { } p) throw p;
    }

    private TapRecorder OpenRecorder(string path)
    {
        try { return new TapRecorder(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new WindowUnavailable($"--record {path}: the file cannot be written ({e.Message})");
        }
    }

    /// <summary>Missing, the selection picture would only show when a slot is first selected: it is checked at start-up.</summary>
    private static void CheckSelectionPicture(AssetCatalog assets, IEnumerable<ScreenLayout> screens)
    {
        if (!screens.Any(s => s.Elements.Any(e => e.ToggleGroup != null))) return;
        var path = assets.PicturePath(PictureLibrary.SelectedPicture);
        if (!File.Exists(path)) throw new AssetProblem(AssetProblem.Describe(assets.Root, path), "the picture of a selected slot does not exist");
    }

    public void Dispose()
    {
        game.ScreenLoaded -= OnScreenLoaded;
        game.TapDelivered -= OnTapDelivered;
        recorder?.Dispose();
        pictures?.Dispose();
        fonts?.Dispose();
        foreach (var pad in gamepads.Values) SDL_CloseGamepad((SDL_Gamepad*)pad);
        gamepads.Clear();
        if (handCursor != null) SDL_DestroyCursor(handCursor);
        if (arrowCursor != null) SDL_DestroyCursor(arrowCursor);
        if (ownWindow) window?.Dispose();
        window = null;
    }
}
