using System.Diagnostics;
using System.Numerics;
using Atelier.Desktop.Audio;
using Atelier.Desktop.Diagnostics;
using Atelier.Desktop.Input;
using Atelier.Desktop.Pictures;
using Atelier.Desktop.Rendering;
using Atelier.Platform;
using Atelier.Launch;
using Atelier.Platform.Automation;
using Raylib_cs;

namespace Atelier.Desktop.Window;

/// <summary>
/// One run of the game in a window. The loop polls input every 4 ms, so that even a 10 ms click
/// is seen, and queues each press for the next game frame; game frames run at the game's frame
/// rate from a stopwatch; the window is drawn again only when what it shows has changed (and at
/// least twice a second), since a still studio needs no redrawing.
/// </summary>
public sealed class WindowSession : IDisposable
{
    private const string RoomScreen = "gamegamen";
    // A little under 4 ms from one poll's start to the next: 250 polls a second or more, even
    // with the sleep's own overshoot.
    private const double PollInterval = 0.0038;
    private const double IdleRedraw = 0.5;
    private const double ResizeSettle = 0.25;
    private static readonly TimeSpan UploadBudget = TimeSpan.FromMilliseconds(2);
    private static readonly TimeSpan StartupTimeout = TimeSpan.FromSeconds(60);

    private readonly Game game;
    private readonly MainThreadWindow? opened;
    private readonly IEnumerator<HostStep>? script;
    private readonly LaunchOptions options;
    private readonly GameSettings settings;
    private readonly TextWriter log;
    private readonly TextWriter stderr;
    private readonly RaylibAudio audio;
    private readonly StartupTrace trace;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly List<Vector2> presses = new();
    private readonly List<KeyboardKey> keys = new();
    private readonly List<(float X, float Y, double Ms)> hostTaps = new();
    private readonly FocusRing focus = new();
    private readonly RasterCache cache = RasterCache.Default();

    private PictureLibrary? pictures;
    private FontSet? fonts;
    private Painter? painter;
    private SceneRenderer? renderer;
    private TapRecorder? recorder;
    private bool windowOpen;

    private Letterbox box;
    private Letterbox rasterBox;
    private double resizedAt = -1;
    private HashSet<string> currentPictureNames = new();

    private int framesLeft;
    private bool screenshotFailed;

    private Look lastLook;
    private double lastDrawAt = double.NegativeInfinity;
    private bool forceDraw = true;
    private bool wasMinimized;
    private double waitingForPicturesSince = -1;
    private Vector2 lastPointer = new(float.NaN, float.NaN);
    private int lastHoverVersion = -1;
    private bool hand;
    private bool fullScreenWanted;

    private double? lastControlTapMs;
    private double? roomTapMs;
    private bool roomFramePending;
    private bool firstFramePresented;

    /// <summary>Everything a drawn frame depends on; a frame is drawn again when it changes.</summary>
    private readonly record struct Look(Screen? Screen, int Version, AdvertOverlay? Overlay, string? Banner, int Seconds, int Progress,
        bool Hand, bool Outlines, TapTarget? Focus, int Width, int Height, bool Focused, int Fonts);

    public WindowSession(Game game, IEnumerable<HostStep>? script, LaunchOptions options, GameSettings settings, TextWriter log, TextWriter stderr, RaylibAudio audio, MainThreadWindow? opened)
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

    /// <summary>
    /// What needs no window, begun before it opens (on the launcher's thread when the window is
    /// opened early): the font, the sounds, and the pictures at the size the window opened at
    /// last time, which is nearly always the size it opens at now.
    /// </summary>
    public void Prepare()
    {
        var assets = game.Assets;
        var screens = assets.ScreenNames.Select(assets.Screen).ToList();
        var first = assets.Screen(GameSettings.FirstScreen);
        CheckSelectionPicture(assets, screens);
        fonts = FontSet.Open(assets.Root, TextsOf(assets, screens));
        audio.Start(RecipesOf(assets, screens.OrderBy(s => s.Name == first.Name ? 0 : s.Name == RoomScreen ? 1 : 2)));
        pictures = new PictureLibrary(assets, cache);
        pictures.ReadAhead(first.Elements.SelectMany(e => e.Pictures));
        if (options.RecordFile != null) recorder = OpenRecorder(options.RecordFile);
        var expected = settings.WindowWidth != null && settings.WindowHeight != null
            ? (settings.WindowWidth.Value, settings.WindowHeight.Value) : OpeningSizeMemory.Recall(cache);
        if (expected is var (w, h))
        {
            box = Letterbox.For(w, h);
            WantPicturesAndFonts(first.Name);
            // The title as its layout shows it is decoded too, ready to upload once the window is open.
            pictures.Need(PictureLibrary.ShownAtStart(first, box));
        }
    }

    public int Run()
    {
        if (pictures == null) Prepare();
        var assets = game.Assets;
        var first = assets.Screen(GameSettings.FirstScreen);
        OpenWindow();
        WarmUpDrawing();
        painter = new Painter(fonts!) { Box = box };
        renderer = new SceneRenderer(assets, pictures!, painter);
        if (rasterBox.WindowWidth != box.WindowWidth || rasterBox.WindowHeight != box.WindowHeight) WantPicturesAndFonts(first.Name);

        game.ScreenLoaded += OnScreenLoaded;
        game.Start();

        // The first frame shows the title whole: its pictures and its texts.
        pictures!.WaitFor(PictureLibrary.InSight(game.Screen!, box), StartupTimeout);
        fonts!.WaitForAll(StartupTimeout);
        StopOnProblems();
        ShowWindow();
        Present();
        pictures.ReleaseLaterBatches();

        var nextFrame = clock.Elapsed.TotalSeconds;
        while (true)
        {
            var pollAt = clock.Elapsed.TotalSeconds;
            Raylib.PollInputEvents();
            Collect();
            if (Raylib.WindowShouldClose()) break;
            HandleInput();

            var now = clock.Elapsed.TotalSeconds;
            if (now >= nextFrame)
            {
                if (!GameFrame()) break;
                var period = 1.0 / Math.Max(1, game.RunSettings.TargetFrameRate);
                nextFrame += period;
                // After a stall the game goes on at its pace rather than racing to catch up.
                if (now - nextFrame > 0.25) nextFrame = now + period;
                ApplyRunSettings();
            }

            StopOnProblems();
            SettleResize(now);
            pictures.Upload(UploadBudget);
            if (fonts.Upload()) forceDraw = true;
            if (pictures.TakeInstalled(currentPictureNames)) forceDraw = true;
            UpdateHover();
            if (ShouldDraw(now)) Present();

            Sleep.For(Math.Min(nextFrame, pollAt + PollInterval) - clock.Elapsed.TotalSeconds);
        }
        return screenshotFailed ? 1 : 0;
    }

    // ---- the window -------------------------------------------------------------------------

    /// <summary>Takes over the window opened early, or opens it now; then sizes it as the settings say.</summary>
    private void OpenWindow()
    {
        if (!(opened?.IsOpen ?? false) && !WindowOpening.Open(settings.WindowWidth, settings.WindowHeight))
            throw new WindowUnavailable(DisplayCheck.Problem() ?? "no window could be opened (--headless runs without one)");
        windowOpen = true;
        if (settings.WindowWidth != null || settings.WindowHeight != null) WindowOpening.Resize(settings.WindowWidth, settings.WindowHeight);
        box = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (settings.WindowWidth == null && settings.WindowHeight == null) OpeningSizeMemory.Remember(cache, box.WindowWidth, box.WindowHeight);
    }

    /// <summary>
    /// The first use of each way of drawing costs the graphics driver a moment (a software one
    /// compiles its shaders then); a throwaway frame in the hidden window pays that while the
    /// pictures are still on their way.
    /// </summary>
    private static void WarmUpDrawing()
    {
        var white = new Image { Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        unsafe
        {
            var pixel = stackalloc byte[] { 255, 255, 255, 255 };
            white.Data = pixel;
            var texture = Raylib.LoadTextureFromImage(white);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 1, 1), new Rectangle(0, 0, 8, 8), default, 0, new Color(255, 255, 255, 128));
            Raylib.DrawRectangleRounded(new Rectangle(0, 0, 16, 16), 0.5f, 12, new Color(10, 20, 30, 200));
            Raylib.DrawRectangleRec(new Rectangle(0, 0, 4, 4), Color.White);
            Raylib.DrawTextEx(Raylib.GetFontDefault(), "Aa", new Vector2(0, 0), 10, 0, Color.White);
            Raylib.EndDrawing();
            Raylib.UnloadTexture(texture);
        }
    }

    /// <summary>Shows the window, sized and with its first frame ready to draw.</summary>
    private void ShowWindow()
    {
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        box = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        painter!.Box = box;
    }

    private void ApplyRunSettings()
    {
        var want = game.RunSettings.FullScreen;
        if (want == fullScreenWanted) return;
        fullScreenWanted = want;
        // Borderless full screen keeps the monitor's own mode, so switching back is instant.
        if (want != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        resizedAt = clock.Elapsed.TotalSeconds;
    }

    /// <summary>After a resize settles, the pictures and the font are made again for the new size.</summary>
    private void SettleResize(double now)
    {
        if (resizedAt < 0) return;
        var resized = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (resized != box)
        {
            // Drawn at once with the pictures stretched; they are made anew once the size settles.
            box = resized;
            painter!.Box = box;
            forceDraw = true;
        }
        if (now - resizedAt < ResizeSettle) return;
        resizedAt = -1;
        if (Math.Abs(box.Scale - rasterBox.Scale) > 1e-4) WantPicturesAndFonts(game.Screen?.Name ?? GameSettings.FirstScreen);
    }

    private void WantPicturesAndFonts(string inSight)
    {
        var assets = game.Assets;
        var order = assets.ScreenNames.OrderBy(n => n == inSight ? 0 : n == RoomScreen ? 1 : 2).ThenBy(n => n, StringComparer.Ordinal)
            .Select(n => PictureLibrary.For(assets.Screen(n), box)).ToList();
        pictures!.Want(order);
        fonts!.Want(FontSizes(box));
        rasterBox = box;
        TrackScreenPictures();
    }

    private void TrackScreenPictures()
    {
        var layout = game.Screen?.Layout ?? game.Assets.Screen(GameSettings.FirstScreen);
        currentPictureNames = PictureLibrary.For(layout, box).Select(r => r.Picture).ToHashSet();
    }

    private IEnumerable<int> FontSizes(Letterbox at)
    {
        var sizes = new HashSet<int>();
        foreach (var name in game.Assets.ScreenNames)
            foreach (var e in game.Assets.Screen(name).Elements)
                if (game.Assets.TextOf(e).Length > 0) sizes.Add((int)MathF.Round(e.FontSize * at.Scale));
        foreach (var s in SceneRenderer.OwnFontSizes) sizes.Add((int)MathF.Round(s * at.Scale));
        sizes.RemoveWhere(s => s < 1);
        return sizes;
    }

    // ---- input ------------------------------------------------------------------------------

    /// <summary>
    /// Takes what one poll of window events brought. It runs after every poll, the loop's own and
    /// the one inside EndDrawing, so each press is seen by exactly one of them.
    /// </summary>
    private void Collect()
    {
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) presses.Add(Raylib.GetMousePosition());
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) keys.Add((KeyboardKey)k);
        if (Raylib.IsWindowResized()) resizedAt = clock.Elapsed.TotalSeconds;
    }

    private void HandleInput()
    {
        foreach (var p in presses)
        {
            var (x, y) = box.ToCanvas(p.X, p.Y);
            // Only the canvas takes taps: the banner strip and the bars around it do nothing.
            if (Letterbox.OnCanvas(x, y)) HostTap(x, y);
        }
        presses.Clear();
        foreach (var k in keys) HandleKey(k);
        keys.Clear();
    }

    private void HandleKey(KeyboardKey key)
    {
        switch (key)
        {
            case KeyboardKey.Escape: TapKeyControl("escape"); break;
            case KeyboardKey.Left: TapKeyControl("left"); break;
            case KeyboardKey.Right: TapKeyControl("right"); break;
            case KeyboardKey.Tab:
                var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
                focus.Move(ControlsInSight.InReadingOrder(game.Screen, game.House), shift);
                break;
            case KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Space:
                if (focus.Current(ControlsInSight.InReadingOrder(game.Screen, game.House)) is { } t) HostTap(t.X, t.Y);
                break;
        }
    }

    private void TapKeyControl(string key)
    {
        if (ControlsInSight.ForKey(game.Screen, game.House, key) is { } t) HostTap(t.X, t.Y);
    }

    /// <summary>A tap of the player's, in canvas units: queued for the next game frame.</summary>
    private void HostTap(float x, float y)
    {
        game.QueueTap(x, y);
        hostTaps.Add((x, y, trace.NowMs));
    }

    private void UpdateHover()
    {
        var p = Raylib.GetMousePosition();
        var version = game.Screen?.Version ?? 0;
        if (p == lastPointer && version == lastHoverVersion && !forceDraw) return;
        lastPointer = p;
        lastHoverVersion = version;
        var (x, y) = box.ToCanvas(p.X, p.Y);
        var over = Raylib.IsCursorOnScreen() && Letterbox.OnCanvas(x, y) && ControlsInSight.TakesTapAt(game.Screen, game.House, x, y);
        if (over == hand) return;
        hand = over;
        Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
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
                if (game.PendingTaps > before) lastControlTapMs = trace.NowMs;
                switch (script.Current)
                {
                    case HostStep.RunFrames f: framesLeft = f.Count; break;
                    case HostStep.TakeScreenshot s: Screenshot(s.Path); break;
                }
            }
            framesLeft--;
        }
        DescribeTaps();
        game.RunFrame();
        return true;
    }

    /// <summary>
    /// Logs the player's taps about to be delivered ("tap ELEMENT"), and records those that reach
    /// a control. What a tap reaches is looked up just before the frame delivers it.
    /// </summary>
    private void DescribeTaps()
    {
        if (hostTaps.Count == 0) return;
        var frame = game.FrameNumber + 1;
        var rate = game.RunSettings.TargetFrameRate;
        var overlay = game.House?.Overlay;
        foreach (var (x, y, ms) in hostTaps)
        {
            if (overlay != null)
            {
                if (!HouseAdverts.CloseControl.Contains(x, y))
                {
                    log.WriteLine("tap advert");
                    continue;
                }
                log.WriteLine("tap advert-close");
                lastControlTapMs = ms;
                if (overlay.Kind == OverlayKind.Interstitial) recorder?.AdvertClosed(frame, rate);
                else recorder?.Comment("the rewarded video was closed before its end here");
                overlay = null;
                continue;
            }
            var screen = game.Screen;
            var hit = screen?.HitTest(x, y);
            log.WriteLine(hit != null ? $"tap {hit.Name}" : FormattableString.Invariant($"tap nothing {x:F0} {y:F0}"));
            if (screen == null || hit is not { IsControl: true }) continue;
            lastControlTapMs = ms;
            recorder?.Tap(frame, TapRecorder.NameFor(screen, hit), rate);
        }
        hostTaps.Clear();
    }

    private void OnScreenLoaded(Screen screen)
    {
        log.WriteLine($"screen {screen.Name}");
        focus.Reset();
        TrackScreenPictures();
        waitingForPicturesSince = -1;
        forceDraw = true;
        if (screen.Name == RoomScreen && !roomFramePending && roomTapMs == null)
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
            hand, Raylib.IsKeyDown(KeyboardKey.H), focus.Visible ? focus.Current(ControlsInSight.InReadingOrder(game.Screen, house)) : null,
            box.WindowWidth, box.WindowHeight, Raylib.IsWindowFocused(), fonts!.Version);
    }

    private bool ShouldDraw(double now)
    {
        var minimized = Raylib.IsWindowMinimized();
        if (minimized)
        {
            wasMinimized = true;
            return false;
        }
        if (wasMinimized)
        {
            wasMinimized = false;
            forceDraw = true;
        }
        var look = CurrentLook();
        if (!forceDraw && look == lastLook && now - lastDrawAt < IdleRedraw) return false;
        // Pictures coming into sight are decoded first; until they are in, the last frame stays up a little longer.
        var inSight = game.Screen != null ? PictureLibrary.InSight(game.Screen, box) : new List<PictureRequest>();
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
        var decorations = new Decorations(look.Outlines, look.Focus);
        pictures!.BeginFrame();
        Raylib.BeginDrawing();
        renderer!.Draw(game.Screen, game.House, decorations);
        Image? shot = null;
        if (screenshotPath != null)
        {
            Rlgl.DrawRenderBatchActive();
            shot = Raylib.LoadImageFromScreen();
        }
        Raylib.EndDrawing();
        // EndDrawing polled the window's events too: what that poll saw is taken now.
        Collect();
        lastLook = look;
        lastDrawAt = clock.Elapsed.TotalSeconds;
        forceDraw = false;

        if (!firstFramePresented)
        {
            firstFramePresented = true;
            trace.Once("first-frame");
        }
        if (roomFramePending && game.Screen?.Name == RoomScreen)
        {
            roomFramePending = false;
            if (roomTapMs is { } tapMs) trace.Once("newgame-tap", tapMs);
            trace.Once("room-frame");
        }
        if (shot is { } image) SaveScreenshot(image, screenshotPath!);
    }

    /// <summary>A script's screenshot: the frame as it stands, with every picture in sight drawn.</summary>
    private void Screenshot(string path)
    {
        if (game.Screen != null) pictures!.WaitFor(PictureLibrary.InSight(game.Screen, box), TimeSpan.FromSeconds(10));
        fonts!.Upload(all: true);
        Present(path);
    }

    private unsafe void SaveScreenshot(Image image, string path)
    {
        try
        {
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            var png = PngFiles.Encode(image.Width, image.Height, bytes);
            PngFiles.WriteAtomically(path, png);
            log.WriteLine($"screenshot {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            stderr.WriteLine($"atelier: the screenshot {path} could not be written: {e.Message}");
            screenshotFailed = true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // ---- helpers ----------------------------------------------------------------------------


    private void StopOnProblems()
    {
        if (pictures!.TakeProblem() is { } p) throw p;
        if (fonts!.TakeProblem() is { } f) throw f;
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

    private IEnumerable<string> TextsOf(AssetCatalog assets, IEnumerable<ScreenLayout> screens)
    {
        foreach (var t in assets.Texts.Values) yield return t;
        foreach (var s in screens)
            foreach (var e in s.Elements)
                if (e.Text != null) yield return e.Text;
        foreach (var t in SceneRenderer.OwnTexts) yield return t;
        var ads = settings.Adverts;
        yield return ads.BannerUnitId;
        yield return ads.InterstitialUnitId;
        yield return ads.RewardedUnitId;
    }

    private static IEnumerable<SoundRecipe> RecipesOf(AssetCatalog assets, IEnumerable<ScreenLayout> screens)
    {
        foreach (var s in screens)
        {
            if (s.Music != null) yield return assets.Recipe(s.Music);
            foreach (var c in s.Clips) yield return assets.Recipe(c.Recipe);
        }
    }

    public void Dispose()
    {
        game.ScreenLoaded -= OnScreenLoaded;
        recorder?.Dispose();
        pictures?.Dispose();
        fonts?.Dispose();
        if (windowOpen) Raylib.CloseWindow();
        windowOpen = false;
    }
}
